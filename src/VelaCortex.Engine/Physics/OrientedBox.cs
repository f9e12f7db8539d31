/*
 * Represents a rotated box and answers two questions about it: which of its points lies nearest to
 * a given point, and whether it meets another such box. FromLocal derives the axes and half sizes
 * from an object's matrix, and both queries then project offsets onto those axes with dot
 * products. They rely on unit, mutually perpendicular axes and non-negative half sizes, which the
 * constructor stores unchecked.
 */
using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>A box in world space: its centre, three unit axes and the half size along each.</summary>
internal readonly struct OrientedBox
{
    // Keeps the separating-axis test stable when two edges are nearly parallel.
    private const float ParallelTolerance = 1e-6f;

    public OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        HalfExtents = halfExtents;
    }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public Vector3 HalfExtents { get; }

    /// <summary>The box <paramref name="localCenter"/> ± <paramref name="localHalfExtents"/> carried into the world by <paramref name="localToWorld"/>.</summary>
    public static OrientedBox FromLocal(Vector3 localCenter, Vector3 localHalfExtents, in Matrix4x4 localToWorld)
    {
        // Vectors multiply from the left, so the first three rows are the images of the local axes
        // and their lengths are the scales. A half size of 0.5 under a scale of 2 becomes 1.
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        var lengths = new Vector3(x.Length(), y.Length(), z.Length());
        return new OrientedBox(
            Vector3.Transform(localCenter, localToWorld),
            UnitOr(x, lengths.X, Vector3.UnitX),
            UnitOr(y, lengths.Y, Vector3.UnitY),
            UnitOr(z, lengths.Z, Vector3.UnitZ),
            Vector3.Abs(localHalfExtents) * lengths);
    }

    public Vector3 Axis(int index) => index switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    /// <summary>The point of the box nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var offset = point - Center;
        // Each clamp limits one coordinate of the offset: with a half size of 2, 5 becomes 2 and 1
        // stays. Math.Clamp throws if a half size is negative.
        return Center
            + (AxisX * Math.Clamp(Vector3.Dot(offset, AxisX), -HalfExtents.X, HalfExtents.X))
            + (AxisY * Math.Clamp(Vector3.Dot(offset, AxisY), -HalfExtents.Y, HalfExtents.Y))
            + (AxisZ * Math.Clamp(Vector3.Dot(offset, AxisZ), -HalfExtents.Z, HalfExtents.Z));
    }

    /// <summary>Separating-axis test over the fifteen candidate axes of two boxes.</summary>
    public bool Intersects(in OrientedBox other)
    {
        Span<float> rotation = stackalloc float[9];
        Span<float> absRotation = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var value = Vector3.Dot(Axis(i), other.Axis(j));
                rotation[(i * 3) + j] = value;
                // Only the absolute copy is widened. For parallel edges the cross product vanishes
                // and both sides of the test are near zero, where rounding alone could report a
                // gap.
                absRotation[(i * 3) + j] = MathF.Abs(value) + ParallelTolerance;
            }
        }

        var offset = other.Center - Center;
        Span<float> t = [Vector3.Dot(offset, AxisX), Vector3.Dot(offset, AxisY), Vector3.Dot(offset, AxisZ)];
        Span<float> a = [HalfExtents.X, HalfExtents.Y, HalfExtents.Z];
        Span<float> b = [other.HalfExtents.X, other.HalfExtents.Y, other.HalfExtents.Z];

        for (var i = 0; i < 3; i++)
        {
            // The other box's half width along axis i. The comparison is strict, so boxes that
            // just touch intersect.
            var rb = (b[0] * absRotation[i * 3]) + (b[1] * absRotation[(i * 3) + 1]) + (b[2] * absRotation[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > a[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (a[0] * absRotation[j]) + (a[1] * absRotation[3 + j]) + (a[2] * absRotation[6 + j]);
            // The offset is held in this box's axes; column j of the rotation turns it onto the
            // other box's axis j.
            var distance = (t[0] * rotation[j]) + (t[1] * rotation[3 + j]) + (t[2] * rotation[6 + j]);
            if (MathF.Abs(distance) > ra + b[j])
            {
                return false;
            }
        }

        // Axes along the cross product of edge i of this box and edge j of the other.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // For i = 0 the cross product is (0, -R2j, R1j) in this box's axes, so a[0] drops
                // out. It needs no normalizing, since both sides scale with its length.
                var ra = (a[i1] * absRotation[(i2 * 3) + j]) + (a[i2] * absRotation[(i1 * 3) + j]);
                var rb = (b[j1] * absRotation[(i * 3) + j2]) + (b[j2] * absRotation[(i * 3) + j1]);
                var distance = (t[i2] * rotation[(i1 * 3) + j]) - (t[i1] * rotation[(i2 * 3) + j]);
                if (MathF.Abs(distance) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// An axis scaled to zero has no direction; the fallback avoids dividing by zero, and its half
    /// size is zero anyway.
    /// </summary>
    private static Vector3 UnitOr(Vector3 axis, float length, Vector3 fallback) => length > 0f ? axis / length : fallback;
}
