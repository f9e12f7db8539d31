using System.Numerics;
using System.Runtime.CompilerServices;

namespace VelaCortex.Engine;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in local space. Built once per mesh and shared by every
/// collider of that mesh. Median splits keep the depth near log2 of the triangle count, so traversal fits a small stack.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;

    // Deeper than any median-split tree over an int-sized triangle count.
    private const int StackDepth = 64;

    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Shared = [];

    private readonly Node[] _nodes;
    private readonly Triangle[] _triangles;
    private int _nodeCount;

    private MeshBvh(Mesh mesh)
    {
        var count = mesh.TriangleCount;
        _triangles = new Triangle[count];
        var source = new Triangle[count];
        var centroids = new Vector3[count];
        var order = new int[count];
        for (var i = 0; i < count; i++)
        {
            var triangle = new Triangle(
                mesh.Positions[mesh.Indices[i * 3]],
                mesh.Positions[mesh.Indices[(i * 3) + 1]],
                mesh.Positions[mesh.Indices[(i * 3) + 2]]);
            source[i] = triangle;
            centroids[i] = (triangle.A + triangle.B + triangle.C) / 3f;
            order[i] = i;
        }

        _nodes = new Node[Math.Max(1, 2 * count)];
        if (count > 0)
        {
            _nodeCount = 1;
            Build(0, 0, count, source, centroids, order, new float[count]);
        }

        for (var i = 0; i < count; i++)
        {
            _triangles[i] = source[order[i]];
        }
    }

    public int TriangleCount => _triangles.Length;

    public static MeshBvh For(Mesh mesh) => Shared.GetValue(mesh, static m => new MeshBvh(m));

    /// <summary>The outward geometric normal of a triangle (counter-clockwise winding), not normalised.</summary>
    public Vector3 FaceNormal(int triangle)
    {
        ref readonly var t = ref _triangles[triangle];
        return Vector3.Cross(t.B - t.A, t.C - t.A);
    }

    /// <summary>
    /// Reports every triangle the ray <paramref name="origin"/> + t·<paramref name="direction"/> crosses, from either side,
    /// for 0 ≤ t ≤ <paramref name="maxDistance"/>. The direction need not be unit length: t is in its units.
    /// </summary>
    public void Raycast<TSink>(Vector3 origin, Vector3 direction, float maxDistance, ref TSink sink)
        where TSink : struct, IRayHitSink
    {
        if (_nodeCount == 0)
        {
            return;
        }

        var inverse = new Vector3(SafeInverse(direction.X), SafeInverse(direction.Y), SafeInverse(direction.Z));
        Span<int> stack = stackalloc int[StackDepth];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!RayHitsBox(origin, inverse, node.Min, node.Max, maxDistance))
            {
                continue;
            }

            if (node.Count == 0)
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
                continue;
            }

            for (var i = node.First; i < node.First + node.Count; i++)
            {
                if (IntersectTriangle(_triangles[i], origin, direction, maxDistance, out var distance))
                {
                    sink.Add(distance, i);
                }
            }
        }
    }

    /// <summary>
    /// The point of the surface nearest to <paramref name="worldPoint"/>, measured in world space after <paramref name="localToWorld"/>.
    /// <paramref name="worldToLocal"/> is its inverse; <paramref name="minimumStretch"/> a lower bound of how much it can shorten a
    /// local distance, so whole branches are skipped without changing the answer.
    /// </summary>
    public bool TryClosestPoint(Vector3 worldPoint, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal, float minimumStretch, out Vector3 closest)
    {
        closest = worldPoint;
        if (_nodeCount == 0)
        {
            return false;
        }

        var local = Vector3.Transform(worldPoint, worldToLocal);
        var best = float.PositiveInfinity;
        Span<int> stack = stackalloc int[StackDepth];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            var bound = MathF.Sqrt(SquaredDistanceToBox(local, node.Min, node.Max)) * minimumStretch;
            if (bound * bound > best)
            {
                continue;
            }

            if (node.Count == 0)
            {
                // Visit the nearer child first so the farther one is more often skipped.
                ref readonly var left = ref _nodes[node.First];
                ref readonly var right = ref _nodes[node.First + 1];
                var leftFirst = SquaredDistanceToBox(local, left.Min, left.Max) <= SquaredDistanceToBox(local, right.Min, right.Max);
                stack[top++] = leftFirst ? node.First + 1 : node.First;
                stack[top++] = leftFirst ? node.First : node.First + 1;
                continue;
            }

            for (var i = node.First; i < node.First + node.Count; i++)
            {
                ref readonly var t = ref _triangles[i];
                var candidate = ClosestPointOnTriangle(
                    worldPoint,
                    Vector3.Transform(t.A, localToWorld),
                    Vector3.Transform(t.B, localToWorld),
                    Vector3.Transform(t.C, localToWorld));
                var squared = Vector3.DistanceSquared(candidate, worldPoint);
                if (squared < best)
                {
                    best = squared;
                    closest = candidate;
                }
            }
        }

        return true;
    }

    /// <summary>Whether a local point lies inside the (closed) surface: an odd number of crossings along a fixed ray.</summary>
    public bool Contains(Vector3 localPoint)
    {
        // An oblique direction, so the ray almost never runs exactly through an edge shared by two triangles.
        var counter = default(CrossingCounter);
        Raycast(localPoint, new Vector3(0.5773f, 0.5741f, 0.5806f), float.PositiveInfinity, ref counter);
        return (counter.Count & 1) == 1;
    }

    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }

    private void Build(int nodeIndex, int start, int count, Triangle[] source, Vector3[] centroids, int[] order, float[] keys)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var centroidMin = min;
        var centroidMax = max;
        for (var i = start; i < start + count; i++)
        {
            ref readonly var t = ref source[order[i]];
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            centroidMin = Vector3.Min(centroidMin, centroids[order[i]]);
            centroidMax = Vector3.Max(centroidMax, centroids[order[i]]);
        }

        var extent = centroidMax - centroidMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        if (count <= LeafSize || extent[axis] <= 0f)
        {
            _nodes[nodeIndex] = new Node(min, max, start, count);
            return;
        }

        var keySpan = keys.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            keySpan[i] = centroids[order[start + i]][axis];
        }

        keySpan.Sort(order.AsSpan(start, count));
        var left = _nodeCount;
        _nodeCount += 2;
        _nodes[nodeIndex] = new Node(min, max, left, 0);
        var half = count / 2;
        Build(left, start, half, source, centroids, order, keys);
        Build(left + 1, start + half, count - half, source, centroids, order, keys);
    }

    private static bool IntersectTriangle(in Triangle t, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        var edge1 = t.B - t.A;
        var edge2 = t.C - t.A;
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (determinant == 0f)
        {
            return false;
        }

        var inverse = 1f / determinant;
        var s = origin - t.A;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        distance = Vector3.Dot(edge2, q) * inverse;
        return distance >= 0f && distance <= maxDistance;
    }

    private static bool RayHitsBox(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    // A huge but finite inverse keeps the slab products free of 0 × ∞.
    private static float SafeInverse(float component)
        => MathF.Abs(component) < 1e-20f ? (component < 0f ? -1e20f : 1e20f) : 1f / component;

    private static float SquaredDistanceToBox(Vector3 point, Vector3 min, Vector3 max)
    {
        var outside = Vector3.Max(min - point, Vector3.Max(Vector3.Zero, point - max));
        return outside.LengthSquared();
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C);

    /// <summary>A leaf holds <see cref="Count"/> triangles from <see cref="First"/>; an inner node (count 0) its children at First and First + 1.</summary>
    private readonly record struct Node(Vector3 Min, Vector3 Max, int First, int Count);

    private struct CrossingCounter : IRayHitSink
    {
        public int Count;

        public void Add(float distance, int triangle) => Count++;
    }
}
