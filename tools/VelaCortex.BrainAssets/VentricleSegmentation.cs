using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>
/// The ventricles, which no shipped atlas labels: cerebrospinal fluid is dark on the T1 template, so they are the voxels
/// of the brain mask below <see cref="FluidIntensity"/>, at least <see cref="MinimumDepth"/> voxels inside the mask (the
/// fluid around the brain stays out), grown from one seed per ventricle inside its own box of MNI millimetres; a voxel
/// that two seeds reach goes to the nearer one (counted in steps), so the foramina between them split evenly.
/// </summary>
internal static class VentricleSegmentation
{
    /// <summary>Template grey values below this are fluid: the template's ventricles read about 30, grey matter about 85.</summary>
    public const float FluidIntensity = 50f;

    public const int MinimumDepth = 4;

    /// <summary>The ventricles in region-code order: name, seed and box (MNI millimetres).</summary>
    public static readonly (string Name, Vector3 Seed, Vector3 BoxMin, Vector3 BoxMax)[] Ventricles =
    [
        ("Left lateral ventricle", new(-6f, 0f, 20f), new(-40f, -95f, -30f), new(-1f, 45f, 40f)),
        ("Right lateral ventricle", new(6f, 0f, 20f), new(1f, -95f, -30f), new(40f, 45f, 40f)),
        ("Third ventricle", new(0f, -10f, 0f), new(-4f, -30f, -15f), new(4f, 10f, 15f)),
        ("Fourth ventricle", new(0f, -45f, -30f), new(-12f, -60f, -50f), new(12f, -30f, -15f)),
    ];

    /// <summary>Per voxel: 0, or 1 + the index into <see cref="Ventricles"/>.</summary>
    public static byte[] Segment(NiftiVolume template, LabelGrid grid, bool[] brain)
    {
        var depth = DepthInside(grid, brain, MinimumDepth);
        var fluid = new bool[grid.Count];
        for (var n = 0; n < grid.Count; n++)
        {
            fluid[n] = brain[n] && depth[n] >= MinimumDepth && template.Voxels[n] < FluidIntensity;
        }

        var result = new byte[grid.Count];
        var queue = new Queue<int>();
        for (var v = 0; v < Ventricles.Length; v++)
        {
            var seed = template.WorldToVoxelPoint(Ventricles[v].Seed);
            var index = grid.IndexOf((int)MathF.Round(seed.X), (int)MathF.Round(seed.Y), (int)MathF.Round(seed.Z));
            if (!fluid[index])
            {
                throw new InvalidDataException($"{template.Name}: the seed of the {Ventricles[v].Name.ToLowerInvariant()} at MNI {Ventricles[v].Seed} is not fluid.");
            }

            result[index] = (byte)(v + 1);
            queue.Enqueue(index);
        }

        Span<int> around = stackalloc int[6];
        while (queue.TryDequeue(out var n))
        {
            var ventricle = Ventricles[result[n] - 1];
            var count = grid.Neighbours(n, around);
            for (var k = 0; k < count; k++)
            {
                var m = around[k];
                if (result[m] != 0 || !fluid[m])
                {
                    continue;
                }

                var voxel = grid.IndexToVoxel(m);
                var mni = template.VoxelToWorldPoint(new Vector3(voxel.X, voxel.Y, voxel.Z));
                if (mni.X >= ventricle.BoxMin.X && mni.X <= ventricle.BoxMax.X && mni.Y >= ventricle.BoxMin.Y && mni.Y <= ventricle.BoxMax.Y
                    && mni.Z >= ventricle.BoxMin.Z && mni.Z <= ventricle.BoxMax.Z)
                {
                    result[m] = result[n];
                    queue.Enqueue(m);
                }
            }
        }

        return result;
    }

    // Steps to the nearest voxel outside the mask, counted up to a cap.
    private static int[] DepthInside(LabelGrid grid, bool[] mask, int cap)
    {
        var depth = new int[grid.Count];
        var queue = new Queue<int>();
        for (var n = 0; n < grid.Count; n++)
        {
            depth[n] = mask[n] ? int.MaxValue : 0;
            if (!mask[n])
            {
                queue.Enqueue(n);
            }
        }

        Span<int> around = stackalloc int[6];
        while (queue.TryDequeue(out var n))
        {
            if (depth[n] >= cap)
            {
                continue;
            }

            var count = grid.Neighbours(n, around);
            for (var k = 0; k < count; k++)
            {
                if (depth[around[k]] == int.MaxValue)
                {
                    depth[around[k]] = depth[n] + 1;
                    queue.Enqueue(around[k]);
                }
            }
        }

        return depth;
    }
}
