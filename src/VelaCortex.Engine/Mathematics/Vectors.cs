using System.Numerics;

namespace VelaCortex.Engine;

public static class Vectors
{
    /// <summary>The engine's tolerance for equal vectors: a squared distance below this is equal.</summary>
    public const float EqualitySquaredTolerance = 9.9999994e-11f;

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualitySquaredTolerance;

    public static Vector3 NegativeInfinity => new(float.NegativeInfinity);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
