using System.Numerics;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Rendering;

/// <summary>The coarse copies that small views draw: far fewer triangles, none collapsed, doubled or turned round, the outline kept to within a cell.</summary>
public sealed class MeshClusteringTests
{
    /// <summary>The parts large enough in triangles that a small view draws their coarse copies.</summary>
    public static TheoryData<string> ModelParts => [.. BrainModelAssets.Default.MeshParts.Where(p => p.Part.Mesh.TriangleCount >= SceneRenderer.CoarseFromTriangles).Select(p => p.Description.name)];

    [Theory]
    [MemberData(nameof(ModelParts))]
    public void A_model_parts_coarse_copy_keeps_its_outline_with_far_fewer_triangles(string name)
    {
        var mesh = BrainModelAssets.Default.MeshParts.Single(p => p.Description.name == name).Part.Mesh;

        var cells = MeshClustering.CellsFor(mesh.Positions.Length);

        var coarse = MeshClustering.Simplify(mesh, cells);

        Assert.InRange(coarse.TriangleCount, 20, mesh.TriangleCount / 3);
        var cell = MathF.Max(mesh.Bounds.Size.X, MathF.Max(mesh.Bounds.Size.Y, mesh.Bounds.Size.Z)) / cells;
        Assert.True(Vector3.Distance(mesh.Bounds.Min, coarse.Bounds.Min) < cell && Vector3.Distance(mesh.Bounds.Max, coarse.Bounds.Max) < cell, $"{coarse.Bounds} against {mesh.Bounds}");
        var triangles = new HashSet<(int, int, int)>();
        for (var t = 0; t < coarse.Indices.Length; t += 3)
        {
            var (a, b, c) = (coarse.Indices[t], coarse.Indices[t + 1], coarse.Indices[t + 2]);
            Assert.True(a != b && b != c && a != c, $"triangle {t / 3} collapsed");

            // The same corners in the same winding, from the smallest: the other winding is the other side of a thin fold.
            var first = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            Assert.True(triangles.Add(first), $"triangle {t / 3} is drawn twice");
        }

        Assert.All(coarse.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void A_coarse_sphere_keeps_its_windings_so_culling_keeps_the_outer_faces()
    {
        var sphere = Primitives.Sphere(48, 24);

        var coarse = MeshClustering.Simplify(sphere, 6);

        Assert.InRange(coarse.TriangleCount, 20, sphere.TriangleCount / 4);
        var outward = Facing(sphere, 0) > 0f;
        for (var t = 0; t < coarse.Indices.Length; t += 3)
        {
            var facing = Facing(coarse, t);
            Assert.True(MathF.Abs(facing) < 1e-6f || facing > 0f == outward, $"triangle {t / 3} turned round");
        }
    }

    /// <summary>Whether the triangle's normal by its winding points away from the centre (positive) or toward it.</summary>
    private static float Facing(Mesh mesh, int first)
    {
        var (a, b, c) = (mesh.Positions[mesh.Indices[first]], mesh.Positions[mesh.Indices[first + 1]], mesh.Positions[mesh.Indices[first + 2]]);
        return Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f);
    }
}
