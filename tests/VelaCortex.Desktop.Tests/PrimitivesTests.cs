using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

public sealed class PrimitivesTests
{
    public static TheoryData<string> Shapes => ["Box", "Quad", "Disc", "Sphere", "Cylinder"];

    private static Mesh Make(string shape) => shape switch
    {
        "Box" => Primitives.Box(),
        "Quad" => Primitives.Quad(),
        "Disc" => Primitives.Disc(),
        "Sphere" => Primitives.Sphere(),
        _ => Primitives.Cylinder(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_toward_its_vertex_normals_and_has_area(string shape)
    {
        var mesh = Make(shape);

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[3 * t], mesh.Indices[(3 * t) + 1], mesh.Indices[(3 * t) + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"{shape} triangle {t} has no area");
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {t} winds inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_unit_sized_centred_with_unit_normals_and_uvs_in_range(string shape)
    {
        var mesh = Make(shape);

        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(mesh.Uvs, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.All(mesh.Uvs, uv => Assert.InRange(uv.Y, 0f, 1f));
        Assert.Equal(0f, mesh.Bounds.Center.Length(), 3);
        Assert.Equal(1f, MathF.Max(mesh.Bounds.Size.X, mesh.Bounds.Size.Y), 3);
    }

    [Fact]
    public void The_quad_faces_minus_z_with_its_texture_upright_for_a_viewer_in_front()
    {
        var quad = Primitives.Quad();

        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        var topLeft = Array.FindIndex(quad.Positions, p => p.X < 0f && p.Y > 0f);
        var bottomRight = Array.FindIndex(quad.Positions, p => p.X > 0f && p.Y < 0f);
        Assert.Equal(Vector2.Zero, quad.Uvs[topLeft]);
        Assert.Equal(Vector2.One, quad.Uvs[bottomRight]);
    }
}
