/*
 * Holds vertices and triangles as two lists, three indices per triangle, and offers the
 * measurements and conversions that mesh processing needs. Winding carries meaning throughout:
 * EnclosedVolume, VertexNormals and CountOpenOrBadEdges depend on the order of each triangle's
 * indices. Transformed and Rewound return new meshes, while the lists themselves stay open to
 * change, as TaubinSmoother does with Positions.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>An indexed triangle mesh under construction; counter-clockwise triangles face outward.</summary>
internal sealed class TriangleMesh
{
    /// <summary>
    /// Keeps the given lists without copying them, so later changes by the caller show up in the
    /// mesh.
    /// </summary>
    public TriangleMesh(List<Vector3> positions, List<int> indices)
    {
        Positions = positions;
        Indices = indices;
    }

    public List<Vector3> Positions { get; }

    public List<int> Indices { get; }

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Signed volume by the divergence theorem: positive when the triangles face outward.</summary>
    public double EnclosedVolume()
    {
        double volume = 0;
        for (var t = 0; t < Indices.Count; t += 3)
        {
            var a = Positions[Indices[t]];
            var b = Positions[Indices[t + 1]];
            var c = Positions[Indices[t + 2]];
            // Adds six times the signed volume of the tetrahedron between the triangle and the
            // origin. On a closed surface the parts outside cancel, so the result does not depend
            // on where the origin lies.
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }

        return volume / 6.0;
    }

    /// <summary>How many undirected edges are not shared by exactly two triangles running them in opposite directions.</summary>
    public int CountOpenOrBadEdges()
    {
        var directed = new Dictionary<long, int>();
        for (var t = 0; t < Indices.Count; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                // Keys keep their direction, so in a closed, consistently wound mesh each edge
                // appears once as a→b and once as b→a.
                var key = EdgeKey(Indices[t + e], Indices[t + ((e + 1) % 3)]);
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        }

        var bad = 0;
        foreach (var (key, count) in directed)
        {
            var from = (int)(key >> 32);
            var to = (int)(key & 0xffffffff);
            // Tests each directed key. A border edge adds 1, but an edge failing in both
            // directions, such as a→b twice and b→a once, adds 2. Zero means no edge is open or
            // badly wound.
            if (count != 1 || directed.GetValueOrDefault(EdgeKey(to, from)) != 1)
            {
                bad++;
            }
        }

        return bad;
    }

    /// <summary>Area-weighted vertex normals from the faces.</summary>
    public Vector3[] VertexNormals()
    {
        var normals = new Vector3[Positions.Count];
        for (var t = 0; t < Indices.Count; t += 3)
        {
            var a = Positions[Indices[t]];
            // Left unnormalised on purpose: its length is twice the triangle's area, which
            // provides the weighting.
            var faceNormal = Vector3.Cross(Positions[Indices[t + 1]] - a, Positions[Indices[t + 2]] - a);
            normals[Indices[t]] += faceNormal;
            normals[Indices[t + 1]] += faceNormal;
            normals[Indices[t + 2]] += faceNormal;
        }

        for (var v = 0; v < normals.Length; v++)
        {
            var length = normals[v].Length();
            // A vertex without triangles, or whose face normals cancel out, gets the Y axis
            // instead of a division by zero.
            normals[v] = length > 0 ? normals[v] / length : Vector3.UnitY;
        }

        return normals;
    }

    /// <summary>
    /// Copies the indices as they are, so a map that mirrors the mesh turns its faces inward until
    /// Rewound is applied.
    /// </summary>
    public TriangleMesh Transformed(Func<Vector3, Vector3> map)
        => new(Positions.Select(map).ToList(), [.. Indices]);

    /// <summary>The same triangles wound the other way round (after a reflection, to keep them facing out).</summary>
    public TriangleMesh Rewound()
    {
        var indices = new List<int>(Indices.Count);
        for (var t = 0; t < Indices.Count; t += 3)
        {
            // Swapping the last two corners reverses the winding: (0, 1, 2) becomes (0, 2, 1).
            indices.AddRange([Indices[t], Indices[t + 2], Indices[t + 1]]);
        }

        return new TriangleMesh([.. Positions], indices);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // Starts from reversed extremes so that the first point replaces both. An empty mesh
        // returns them unchanged, with Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>Adjacent vertices of every vertex.</summary>
    public int[][] Neighbours()
    {
        // Sets absorb the repeats, since an inner edge is met from both of its triangles. A vertex
        // without triangles ends up with an empty array.
        var sets = new HashSet<int>[Positions.Count];
        for (var v = 0; v < sets.Length; v++)
        {
            sets[v] = [];
        }

        for (var t = 0; t < Indices.Count; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = Indices[t + e];
                var b = Indices[t + ((e + 1) % 3)];
                sets[a].Add(b);
                sets[b].Add(a);
            }
        }

        return sets.Select(s => s.ToArray()).ToArray();
    }

    /// <summary>
    /// The cast to uint keeps the lower half from spreading sign bits into the upper one. Order
    /// matters: (1, 2) and (2, 1) give different keys.
    /// </summary>
    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;
}
