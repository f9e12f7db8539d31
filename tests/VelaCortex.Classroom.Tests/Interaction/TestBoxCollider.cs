using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

/// <summary>An axis-aligned box around its object's position: enough shape for trigger contacts in unit tests.</summary>
internal sealed class TestBoxCollider : Collider
{
    public Vector3 HalfSize { get; set; } = new(0.05f);

    public override Bounds WorldBounds => new(Transform.Position - HalfSize, Transform.Position + HalfSize);

    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
    }

    public override Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, WorldBounds.Min, WorldBounds.Max);
}
