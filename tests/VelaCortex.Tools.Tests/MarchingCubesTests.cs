/*
 * Checks surface meshes extracted from synthetic voxel masks, once by marching cubes alone and
 * once through SurfaceBuilder. Each test makes a mask, extracts a mesh, then asks that it have no
 * open edges, enclose about as much volume as the mask has voxels, and carry outward normals. The
 * normal check looks points up in the mask through Sample, so mesh and mask must share voxel
 * coordinates.
 */
using System.Numerics;
using VelaCortex.BrainAssets;

namespace VelaCortex.Tools.Tests;

public sealed class MarchingCubesTests
{
    /// <summary>Label volumes: a ball, a box, two touching-at-a-corner cubes (the ambiguous faces) and a ring.</summary>
    public static TheoryData<string> Shapes => ["ball", "box", "diagonal cubes", "ring"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_surface_of_a_label_volume_is_closed_faces_outward_and_encloses_its_voxels(string shape)
    {
        var (grid, mask) = SyntheticVolumes.Make(shape);
        var field = ScalarGrid.FromMask(grid, mask, padding: 2);

        var mesh = MarchingCubes.Extract(field, 0.5f);

        Assert.Equal(0, mesh.CountOpenOrBadEdges());
        var voxels = mask.Count(m => m);
        // A voxel counts as one unit of volume: the box's 14 × 8 × 13 = 1456 voxels allow 1412.3
        // to 1499.7.
        Assert.InRange(mesh.EnclosedVolume(), voxels * 0.97, voxels * 1.03);
        AssertNormalsPointOutward(mesh, grid, mask);
    }

    [Fact]
    public void Blurring_and_smoothing_a_ball_keeps_it_closed_and_near_its_volume()
    {
        var (grid, mask) = SyntheticVolumes.Make("ball");

        var mesh = SurfaceBuilder.Extract(grid, mask);

        Assert.Equal(0, mesh.CountOpenOrBadEdges());
        var voxels = mask.Count(m => m);
        Assert.InRange(mesh.EnclosedVolume(), voxels * 0.95, voxels * 1.05);
        AssertNormalsPointOutward(mesh, grid, mask);
    }

    // A step along each vertex normal must leave the shape, a step against it enter it.
    private static void AssertNormalsPointOutward(TriangleMesh mesh, LabelGrid grid, bool[] mask)
    {
        var normals = mesh.VertexNormals();
        var wrong = 0;
        for (var v = 0; v < mesh.Positions.Count; v++)
        {
            var outside = Sample(grid, mask, mesh.Positions[v] + (normals[v] * 0.9f));
            var inside = Sample(grid, mask, mesh.Positions[v] - (normals[v] * 0.9f));
            // A true outside means the outward point still lies in the mask, so it counts as a
            // miss.
            wrong += outside || !inside ? 1 : 0;
        }

        // Integer division sets the limit: of 400 vertices, 19 misses pass and 20 fail. An empty
        // mesh fails too, as 0 < 0 is false.
        Assert.True(wrong < mesh.Positions.Count / 20, $"{wrong} of {mesh.Positions.Count} normals point the wrong way.");
    }

    private static bool Sample(LabelGrid grid, bool[] mask, Vector3 p)
    {
        var x = (int)MathF.Round(p.X);
        var y = (int)MathF.Round(p.Y);
        var z = (int)MathF.Round(p.Z);
        // Points beyond the grid count as empty, and the bounds are tested first so that mask is
        // indexed only inside it.
        return x >= 0 && y >= 0 && z >= 0 && x < grid.SizeX && y < grid.SizeY && z < grid.SizeZ && mask[grid.IndexOf(x, y, z)];
    }
}
