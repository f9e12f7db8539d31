/*
 * Holds a box as its minimum and maximum corners and offers the overlap, containment, union and
 * transform operations that colliders and the broad phase build on. The corners are not checked or
 * reordered, so callers must pass Min no greater than Max on each axis.
 */
using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds Enclosing(ReadOnlySpan<Vector3> points)
    {
        // No points give a zero-size box at the origin, which still pulls the origin into a later
        // Encapsulate.
        if (points.IsEmpty)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new Bounds(min, max);
    }

    /// <summary>
    /// Inclusive on each side, so boxes sharing just a face, edge or corner intersect.
    /// </summary>
    public bool Intersects(Bounds other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box that holds this box after <paramref name="matrix"/> moves its eight corners.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        // Rotation can make any corner the extreme one, so all eight are moved. A box of ±1 turned
        // 45 degrees about z reaches about ±1.414 in x and y, so repeated transforms can grow it.
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(Min.X, Min.Y, Min.Z), matrix),
            Vector3.Transform(new Vector3(Max.X, Min.Y, Min.Z), matrix),
            Vector3.Transform(new Vector3(Min.X, Max.Y, Min.Z), matrix),
            Vector3.Transform(new Vector3(Max.X, Max.Y, Min.Z), matrix),
            Vector3.Transform(new Vector3(Min.X, Min.Y, Max.Z), matrix),
            Vector3.Transform(new Vector3(Max.X, Min.Y, Max.Z), matrix),
            Vector3.Transform(new Vector3(Min.X, Max.Y, Max.Z), matrix),
            Vector3.Transform(new Vector3(Max.X, Max.Y, Max.Z), matrix),
        ];
        return Enclosing(corners);
    }
}
