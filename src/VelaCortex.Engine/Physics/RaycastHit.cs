using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>Where a ray meets a collider's surface.</summary>
public readonly record struct RaycastHit(float Distance, Vector3 Point, Vector3 Normal, Collider Collider);
