using System.Numerics;

namespace VelaCortex.Testing;

/// <summary>Comparisons of computed geometry that allow for rounding.</summary>
public static class Tolerant
{
    /// <summary>Fails unless <paramref name="actual"/> lies closer than <paramref name="tolerance"/> to <paramref name="expected"/>.</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Fails unless the two rotations turn alike to within <paramref name="tolerance"/> (a quaternion and its negation are one rotation).</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - tolerance, $"expected {expected}, got {actual}");
}
