/*
 * Maps between voxel coordinates and positions in flat per-voxel arrays, with x running fastest,
 * then y, then z. Masks and label arrays used with a grid must follow this order and hold Count
 * entries. BoundingBox and Neighbours both go through IndexToVoxel, so the layout is fixed by that
 * method and IndexOf together.
 */
namespace VelaCortex.BrainAssets;

/// <summary>The dimensions of the atlas lattice and index arithmetic over it.</summary>
internal sealed class LabelGrid(int sizeX, int sizeY, int sizeZ)
{
    public int SizeX { get; } = sizeX;

    public int SizeY { get; } = sizeY;

    public int SizeZ { get; } = sizeZ;

    public int Count => SizeX * SizeY * SizeZ;

    /// <summary>
    /// No range check: an x outside the row lands in a neighbouring row. On a 4x3x2 grid (1, 2, 1)
    /// gives 1 + 4 * (2 + 3 * 1) = 21.
    /// </summary>
    public int IndexOf(int x, int y, int z) => x + (SizeX * (y + (SizeY * z)));

    /// <summary>
    /// Inverse of IndexOf; on the 4x3x2 grid 21 gives x = 21 % 4 = 1, y = 5 % 3 = 2, z = 21 / 12 =
    /// 1.
    /// </summary>
    public VoxelIndex IndexToVoxel(int index) => new(index % SizeX, index / SizeX % SizeY, index / (SizeX * SizeY));

    /// <summary>
    /// Both corners are inclusive; an empty mask has no box and throws.
    /// </summary>
    public (VoxelIndex Min, VoxelIndex Max) BoundingBox(bool[] mask)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxY = -1, maxZ = -1;
        for (var n = 0; n < mask.Length; n++)
        {
            if (!mask[n])
            {
                continue;
            }

            var v = IndexToVoxel(n);
            minX = Math.Min(minX, v.X);
            minY = Math.Min(minY, v.Y);
            minZ = Math.Min(minZ, v.Z);
            maxX = Math.Max(maxX, v.X);
            maxY = Math.Max(maxY, v.Y);
            maxZ = Math.Max(maxZ, v.Z);
        }

        if (maxX < 0)
        {
            throw new InvalidOperationException("The mask is empty.");
        }

        return (new VoxelIndex(minX, minY, minZ), new VoxelIndex(maxX, maxY, maxZ));
    }

    /// <summary>The six face neighbours of a voxel that lie inside the grid.</summary>
    public int Neighbours(int index, Span<int> result)
    {
        // The span needs room for six entries, and those past the returned count keep old values.
        // The border tests stop index - 1 from wrapping into the row before.
        var v = IndexToVoxel(index);
        var count = 0;
        if (v.X > 0) { result[count++] = index - 1; }
        if (v.X < SizeX - 1) { result[count++] = index + 1; }
        if (v.Y > 0) { result[count++] = index - SizeX; }
        if (v.Y < SizeY - 1) { result[count++] = index + SizeX; }
        if (v.Z > 0) { result[count++] = index - (SizeX * SizeY); }
        if (v.Z < SizeZ - 1) { result[count++] = index + (SizeX * SizeY); }
        return count;
    }
}
