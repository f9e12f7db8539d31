using System.Numerics;

namespace VelaCortex.Engine.Tests;

/// <summary>Small meshes with known answers.</summary>
internal static class TestMeshes
{
    /// <summary>The cube from -0.5 to 0.5 on each axis, two triangles a face, wound counter-clockwise seen from outside.</summary>
    public static Mesh UnitCube()
    {
        Vector3[] positions =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        int[] indices =
        [
            0, 2, 1, 0, 3, 2, // -z
            4, 5, 6, 4, 6, 7, // +z
            0, 4, 7, 0, 7, 3, // -x
            1, 2, 6, 1, 6, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            3, 7, 6, 3, 6, 2, // +y
        ];
        return Build("cube", positions, indices);
    }

    /// <summary>One triangle in the plane x + y = 1, facing (1, 1, 0).</summary>
    public static Mesh SlantedTriangle()
        => Build("slant", [new(1f, 0f, -1f), new(0f, 1f, -1f), new(0f, 1f, 1f)], [0, 1, 2]);

    private static Mesh Build(string name, Vector3[] positions, int[] indices)
        => new(name, positions, new Vector3[positions.Length], new Vector2[positions.Length], indices);
}
