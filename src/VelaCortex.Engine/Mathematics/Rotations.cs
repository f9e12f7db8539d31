using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>Rotation helpers on System.Numerics quaternions (r * q applies q first).</summary>
public static class Rotations
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var length = axis.Length();
        if (length < 1e-12f || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / length, degrees * DegreesToRadians);
    }

    /// <summary>The smallest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < 1e-12f || toLength < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var a = from / fromLength;
        var b = to / toLength;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }

        if (dot < -1f + 1e-7f)
        {
            // Opposite directions: half a turn about any axis perpendicular to them.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-8f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Quaternion SlerpClamped(Quaternion from, Quaternion to, float t)
        => Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>The heading of a direction in the horizontal plane, from +z toward +x, in [0, 360) degrees.</summary>
    public static float HeadingDegrees(Vector3 direction)
    {
        var degrees = MathF.Atan2(direction.X, direction.Z) / DegreesToRadians;
        if (degrees < 0f)
        {
            degrees += 360f;
        }

        return degrees >= 360f ? 0f : degrees;
    }
}
