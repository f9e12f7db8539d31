using System.Numerics;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// A coarser copy of a mesh by vertex clustering: the vertices in each cell of a grid become one (their mean position,
/// normal and colour), and the triangles that collapse lose out. It keeps the outline to within a cell, which is enough where
/// the mesh covers few pixels: the software rasteriser pays for each triangle, and a small view of the model spends
/// thousands of them on a few hundred pixels.
/// </summary>
internal static class MeshClustering
{
    /// <summary>
    /// The grid for a mesh of <paramref name="vertices"/> vertices: 10 cells along the largest side of one of a thousand
    /// (a lobe of the model keeps about a quarter of its triangles), fewer for a smaller mesh, so it loses as large a share.
    /// </summary>
    public static int CellsFor(int vertices) => Math.Clamp((int)(10f * MathF.Sqrt(vertices / 1000f)), 4, 12);

    /// <summary>A copy with the vertices of each cell of <paramref name="cells"/> along the mesh's largest side merged.</summary>
    public static Engine.Mesh Simplify(Engine.Mesh mesh, int cells)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var bounds = mesh.Bounds;
        var size = bounds.Size;
        var cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / cells;
        if (!(cell > 0f))
        {
            return mesh;
        }

        var merged = new Dictionary<(int, int, int), int>();
        var remap = new int[mesh.Positions.Length];
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        var counts = new List<int>();
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = (mesh.Positions[i] - bounds.Min) / cell;
            var key = ((int)p.X, (int)p.Y, (int)p.Z);
            if (!merged.TryGetValue(key, out var at))
            {
                at = positions.Count;
                merged[key] = at;
                positions.Add(Vector3.Zero);
                normals.Add(Vector3.Zero);
                uvs.Add(mesh.Uvs[i]);
                colors.Add(Vector4.Zero);
                counts.Add(0);
            }

            positions[at] += mesh.Positions[i];
            normals[at] += mesh.Normals[i];
            colors[at] += mesh.Colors is { } vertexColors ? vertexColors[i].ToVector4() : Vector4.Zero;
            counts[at]++;
            remap[i] = at;
        }

        for (var i = 0; i < positions.Count; i++)
        {
            positions[i] /= counts[i];
            colors[i] /= counts[i];
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        var indices = new List<int>(mesh.Indices.Length / 2);
        var kept = new HashSet<(int, int, int)>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (remap[mesh.Indices[t]], remap[mesh.Indices[t + 1]], remap[mesh.Indices[t + 2]]);

            // A triangle whose corners fell into fewer than three cells has no area left; one that another already
            // covers with the same corners would be drawn twice.
            if (a == b || b == c || a == c || !kept.Add(Canonical(a, b, c)))
            {
                continue;
            }

            indices.AddRange([a, b, c]);
        }

        Engine.Color[]? blended = mesh.Colors is null ? null : [.. colors.Select(Engine.Color.FromVector4)];
        return new Engine.Mesh(mesh.Name + " (coarse)", [.. positions], [.. normals], [.. uvs], [.. indices], blended);
    }

    /// <summary>The same corners in the same winding, starting from the smallest index.</summary>
    private static (int, int, int) Canonical(int a, int b, int c)
        => a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
}
