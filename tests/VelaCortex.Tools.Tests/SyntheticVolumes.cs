/*
 * Makes small yes-or-no volumes with known geometry for the mesh tests. All shapes live in one 24
 * × 22 × 20 grid and leave at least two empty layers on each side, so no surface is cut by the
 * border.
 */
using VelaCortex.BrainAssets;

namespace VelaCortex.Tools.Tests;

internal static class SyntheticVolumes
{
    public static (LabelGrid Grid, bool[] Mask) Make(string shape)
    {
        var grid = new LabelGrid(24, 22, 20);
        var mask = new bool[grid.Count];
        for (var z = 0; z < grid.SizeZ; z++)
        {
            for (var y = 0; y < grid.SizeY; y++)
            {
                for (var x = 0; x < grid.SizeX; x++)
                {
                    // The ball has radius 7 around (12, 11, 10), so (19, 11, 10) is its last voxel
                    // along x. The diagonal cubes share only the edge between (9, 9) and (10, 10)
                    // in each layer from z = 4 to 11.
                    mask[grid.IndexOf(x, y, z)] = shape switch
                    {
                        "ball" => ((x - 12) * (x - 12)) + ((y - 11) * (y - 11)) + ((z - 10) * (z - 10)) <= 49,
                        "box" => x is >= 4 and <= 17 && y is >= 5 and <= 12 && z is >= 3 and <= 15,
                        "diagonal cubes" => (x is >= 2 and <= 9 && y is >= 2 and <= 9 && z is >= 4 and <= 11)
                            || (x is >= 10 and <= 17 && y is >= 10 and <= 17 && z is >= 4 and <= 11),
                        "ring" => Ring(x, y, z),
                        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown shape"),
                    };
                }
            }
        }

        return (grid, mask);
    }

    private static bool Ring(int x, int y, int z)
    {
        var radial = MathF.Sqrt(((x - 12) * (x - 12)) + ((y - 11) * (y - 11)));
        // A ring of radius 6 around the z axis with a tube of radius √6.5 ≈ 2.55: (20, 11, 10)
        // gives 4 and is in, (21, 11, 10) gives 9 and is out.
        return ((radial - 6) * (radial - 6)) + ((z - 10) * (z - 10)) <= 6.5f;
    }
}
