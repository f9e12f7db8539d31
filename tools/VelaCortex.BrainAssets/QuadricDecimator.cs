/*
 * Reduces a triangle mesh by repeatedly merging the two ends of the cheapest edge until the
 * triangle target is met or no candidate is left. Decimate gives each vertex the summed quadric of
 * its triangles, queues each edge once through Enqueue, then takes candidates in order of error.
 * Candidates are not removed from the queue when a vertex moves; version stamps expose the
 * outdated ones as they come out. CollectNeighbours, SharedTriangles and Folds decide whether a
 * collapse is allowed, and Compact builds the result from the surviving triangles.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>
/// Quadric edge-collapse decimation. A collapse is refused when it would break the surface's manifold structure
/// (the two ends must share exactly the two vertices opposite the edge) or fold a triangle over, so a closed
/// surface stays closed.
/// </summary>
internal static class QuadricDecimator
{
    /// <summary>
    /// Works on copies, so the input mesh keeps its positions and indices. The target is not exact:
    /// a collapse removes two triangles, so 101 with a target of 100 ends at 99, and the result
    /// stays above the target if the queue runs dry first.
    /// </summary>
    public static TriangleMesh Decimate(TriangleMesh mesh, int targetTriangles)
    {
        var positions = mesh.Positions.ToArray();
        var triangles = mesh.Indices.ToArray();
        var triangleAlive = Enumerable.Repeat(true, triangles.Length / 3).ToArray();
        var vertexTriangles = new List<int>[positions.Length];
        for (var v = 0; v < positions.Length; v++)
        {
            vertexTriangles[v] = [];
        }

        var quadrics = new Quadric[positions.Length];
        for (var t = 0; t < triangles.Length / 3; t++)
        {
            var a = positions[triangles[3 * t]];
            var cross = Vector3.Cross(positions[triangles[(3 * t) + 1]] - a, positions[triangles[(3 * t) + 2]] - a);
            var area = cross.Length();
            // The cross product's length is twice the triangle's area, so large triangles weigh
            // more. A triangle of zero area has no normal to divide out and contributes the zero
            // quadric.
            var plane = area > 0 ? Quadric.OfPlane(cross / area, a, area) : default;
            for (var k = 0; k < 3; k++)
            {
                quadrics[triangles[(3 * t) + k]] += plane;
                vertexTriangles[triangles[(3 * t) + k]].Add(t);
            }
        }

        var stamps = new int[positions.Length];
        var vertexAlive = Enumerable.Repeat(true, positions.Length).ToArray();
        var queue = new PriorityQueue<Candidate, double>();
        var seen = new HashSet<long>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = triangles[t + k];
                var b = triangles[t + ((k + 1) % 3)];
                // Packs the edge with its smaller vertex in the upper 32 bits, so the two
                // triangles on either side of an edge produce the same key and it is queued once.
                if (seen.Add(((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b)))
                {
                    Enqueue(queue, a, b, positions, quadrics, stamps);
                }
            }
        }

        var liveTriangles = triangles.Length / 3;
        var neighboursA = new HashSet<int>();
        var neighboursB = new HashSet<int>();
        while (liveTriangles > targetTriangles && queue.TryDequeue(out var candidate, out _))
        {
            var (a, b) = (candidate.A, candidate.B);
            // Skips a candidate whose end has been merged away or has moved since it was queued,
            // because its target and error no longer fit. Edges of a moved vertex were queued
            // again with the new stamp, so nothing is lost by dropping the old entry.
            if (!vertexAlive[a] || !vertexAlive[b] || stamps[a] != candidate.StampA || stamps[b] != candidate.StampB)
            {
                continue;
            }

            CollectNeighbours(a, vertexTriangles[a], triangles, neighboursA);
            CollectNeighbours(b, vertexTriangles[b], triangles, neighboursB);
            // Leaves only the common neighbours in neighboursA; neighboursB stays whole because
            // the clean-up after the collapse still needs it.
            neighboursA.IntersectWith(neighboursB);
            // An edge with a triangle on one side only fails the count of two, so open borders are
            // not collapsed. A refused edge is tried again only if one of its ends moves and
            // queues it anew.
            if (neighboursA.Count != 2 || SharedTriangles(b, vertexTriangles[a], triangles) != 2
                || Folds(a, b, candidate.Target, vertexTriangles[a], triangles, positions)
                || Folds(b, a, candidate.Target, vertexTriangles[b], triangles, positions))
            {
                continue;
            }

            // Vertex a survives and b is absorbed: triangles holding both ends would become
            // slivers and die, while the rest of b's triangles are rewritten to use a and join its
            // list.
            foreach (var t in vertexTriangles[b])
            {
                if (Contains(triangles, t, a))
                {
                    triangleAlive[t] = false;
                    liveTriangles--;
                    continue;
                }

                for (var k = 0; k < 3; k++)
                {
                    if (triangles[(3 * t) + k] == b)
                    {
                        triangles[(3 * t) + k] = a;
                    }
                }

                vertexTriangles[a].Add(t);
            }

            vertexTriangles[a].RemoveAll(t => !triangleAlive[t]);
            // The dead triangles also sit in the lists of the vertices opposite the edge. Removing
            // them here keeps each list free of dead triangles, which the neighbour and fold
            // checks rely on.
            foreach (var n in neighboursB)
            {
                vertexTriangles[n].RemoveAll(t => !triangleAlive[t]);
            }

            vertexAlive[b] = false;
            vertexTriangles[b].Clear();
            // Position, quadric and stamp must be updated before the edges around a are queued
            // again, since Enqueue reads all three. Adding b's quadric keeps the planes of earlier
            // merges in the error.
            positions[a] = candidate.Target;
            quadrics[a] += quadrics[b];
            stamps[a]++;
            CollectNeighbours(a, vertexTriangles[a], triangles, neighboursA);
            foreach (var n in neighboursA)
            {
                Enqueue(queue, a, n, positions, quadrics, stamps);
            }
        }

        return Compact(positions, triangles, triangleAlive);
    }

    private static void Enqueue(PriorityQueue<Candidate, double> queue, int a, int b, Vector3[] positions, Quadric[] quadrics, int[] stamps)
    {
        var q = quadrics[a] + quadrics[b];
        var midpoint = (positions[a] + positions[b]) * 0.5f;
        // Takes the point of least error only if it lies within about twice the edge length of the
        // midpoint, since nearly parallel planes can put it far away. For an edge of length 1 a
        // point 1.5 from the midpoint is accepted, while one 3 away gives way to the midpoint.
        var target = q.Minimum() is { } best && Vector3.DistanceSquared(best, midpoint) < 4 * Vector3.DistanceSquared(positions[a], positions[b]) + 1e-6f
            ? best
            : midpoint;
        queue.Enqueue(new Candidate(a, b, stamps[a], stamps[b], target), q.Error(target));
    }

    private static void CollectNeighbours(int vertex, List<int> around, int[] triangles, HashSet<int> result)
    {
        result.Clear();
        foreach (var t in around)
        {
            for (var k = 0; k < 3; k++)
            {
                var n = triangles[(3 * t) + k];
                if (n != vertex)
                {
                    result.Add(n);
                }
            }
        }
    }

    private static int SharedTriangles(int b, List<int> aroundA, int[] triangles)
        => aroundA.Count(t => Contains(triangles, t, b));

    private static bool Contains(int[] triangles, int t, int vertex)
        => triangles[3 * t] == vertex || triangles[(3 * t) + 1] == vertex || triangles[(3 * t) + 2] == vertex;

    /// <summary>Whether moving <paramref name="moving"/> to the target turns one of its other triangles over or flat.</summary>
    private static bool Folds(int moving, int other, Vector3 target, List<int> around, int[] triangles, Vector3[] positions)
    {
        foreach (var t in around)
        {
            // Triangles holding both ends vanish in the collapse, so their shape afterwards does
            // not matter.
            if (Contains(triangles, t, other))
            {
                continue;
            }

            var p = new Vector3[3];
            for (var k = 0; k < 3; k++)
            {
                p[k] = positions[triangles[(3 * t) + k]];
            }

            var before = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            for (var k = 0; k < 3; k++)
            {
                if (triangles[(3 * t) + k] == moving)
                {
                    p[k] = target;
                }
            }

            var after = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            var afterLength = after.Length();
            // Refuses a turn of more than about 78 degrees, where the cosine drops below 0.2, and
            // not only a full flip. A triangle that was already flat but gains area passes,
            // because both sides of the comparison are then 0.
            if (afterLength < 1e-12f || Vector3.Dot(before, after) < 0.2f * before.Length() * afterLength)
            {
                return true;
            }
        }

        return false;
    }

    private static TriangleMesh Compact(Vector3[] positions, int[] triangles, bool[] triangleAlive)
    {
        // Maps old vertex numbers to new ones, with -1 for vertices not met yet. Numbers are given
        // in order of first use, so merged and unused vertices drop out.
        var remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var newPositions = new List<Vector3>();
        var newIndices = new List<int>();
        for (var t = 0; t < triangleAlive.Length; t++)
        {
            if (!triangleAlive[t])
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = triangles[(3 * t) + k];
                if (remap[v] < 0)
                {
                    remap[v] = newPositions.Count;
                    newPositions.Add(positions[v]);
                }

                newIndices.Add(remap[v]);
            }
        }

        return new TriangleMesh(newPositions, newIndices);
    }

    /// <summary>
    /// B is merged into A at Target; the two stamps record the versions of the ends for which
    /// Target was computed.
    /// </summary>
    private readonly record struct Candidate(int A, int B, int StampA, int StampB, Vector3 Target);
}
