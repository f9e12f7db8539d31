using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>
/// Voxel masks of the model's parts from the AAL atlas, the JHU white-matter labels (resampled onto the template's grid
/// by their MNI coordinates) and the brain-extracted template on the same grid, and the nearest cortical label for every
/// voxel, which gives it its hemisphere and lobe.
/// </summary>
internal sealed class BrainSegmentation
{
    // Beyond this many voxel steps from a label the template's mask is not given to that label's part.
    private const int FillReach = 30;

    /// <summary>How far (voxel steps within the brain) white matter is coloured as the lobe of its nearest cortex.</summary>
    public const int NearCortexReach = 10;

    public BrainSegmentation(NiftiVolume atlas, NiftiVolume template, NiftiVolume whiteMatter)
    {
        ArgumentNullException.ThrowIfNull(whiteMatter);
        if (atlas.SizeX != template.SizeX || atlas.SizeY != template.SizeY || atlas.SizeZ != template.SizeZ
            || atlas.VoxelToWorld != template.VoxelToWorld)
        {
            throw new InvalidDataException($"{atlas.Name} and {template.Name} do not share one voxel grid.");
        }

        Grid = new LabelGrid(atlas.SizeX, atlas.SizeY, atlas.SizeZ);
        var labels = atlas.Voxels.Select(v => (int)MathF.Round(v)).ToArray();
        var brain = template.Voxels.Select(v => v > 0f).ToArray();

        Brainstem = BrainstemMask(atlas, labels, brain);
        var nearest = NearestLabel(labels, n => brain[n] && !Brainstem[n], FillReach);
        Cerebrum = FillCavities(nearest.Select(AalGroups.IsCerebral).ToArray());
        Cerebellum = FillCavities(nearest.Select(AalGroups.IsCerebellar).ToArray());
        for (var n = 0; n < Grid.Count; n++)
        {
            Cerebellum[n] &= !Cerebrum[n];
            Brainstem[n] &= !Cerebrum[n] && !Cerebellum[n];
        }

        Thalamus = labels.Select(AalGroups.IsThalamus).ToArray();
        BasalGanglia = labels.Select(AalGroups.IsBasalGanglia).ToArray();
        HippocampusAndAmygdala = labels.Select(AalGroups.IsHippocampusOrAmygdala).ToArray();
        var cortical = labels.Select(l => AalGroups.LobeOf(l) >= 0 ? l : 0).ToArray();
        // Grown through the brain only: across the fluid and space around it the nearest label may lie in another lobe
        // (the midbrain below the thalamus would come out occipital).
        var cerebrum = Cerebrum;
        NearestCortical = NearestLabel(cortical, n => brain[n] || cerebrum[n], int.MaxValue);
        Lobe = NearestCortical.Select(l => (sbyte)AalGroups.LobeOf(l)).ToArray();
        LobeNearCortex = NearestLabel(cortical, n => brain[n] || cerebrum[n], NearCortexReach).Select(l => (sbyte)AalGroups.LobeOf(l)).ToArray();
        Labels = labels;
        WhiteMatter = Resampled(whiteMatter, atlas);
        Ventricles = VentricleSegmentation.Segment(template, Grid, brain);
    }

    public LabelGrid Grid { get; }

    public bool[] Cerebrum { get; }

    public bool[] Cerebellum { get; }

    public bool[] Thalamus { get; }

    public bool[] BasalGanglia { get; }

    public bool[] HippocampusAndAmygdala { get; }

    public bool[] Brainstem { get; }

    /// <summary>Lobe index of the nearest cortical label, per voxel.</summary>
    public sbyte[] Lobe { get; }

    /// <summary>
    /// The lobe of the nearest cortical label no more than <see cref="NearCortexReach"/> steps away, −1 beyond: what a
    /// section colours as a lobe (the diencephalon and the midbrain below the thalamus are no lobe's).
    /// </summary>
    public sbyte[] LobeNearCortex { get; }

    /// <summary>The nearest cortical AAL label, per voxel (odd labels are the left hemisphere's).</summary>
    public int[] NearestCortical { get; }

    /// <summary>The AAL label of each voxel, 0 where it has none.</summary>
    public int[] Labels { get; }

    /// <summary>The JHU white-matter label of each voxel, 0 where it has none.</summary>
    public int[] WhiteMatter { get; }

    /// <summary>Per voxel: 0, or 1 + the index of its ventricle in <see cref="VentricleSegmentation.Ventricles"/>.</summary>
    public byte[] Ventricles { get; }

    /// <summary>The cerebrum's share of one hemisphere's lobe: the voxels whose nearest cortical label lies in both.</summary>
    public bool[] LobeMask(bool left, int lobe)
        => Cerebrum.Select((inside, n) => inside && AalGroups.LobeOf(NearestCortical[n]) == lobe && AalGroups.IsLeft(NearestCortical[n]) == left).ToArray();

    /// <summary>The voxels whose JHU label is one of <paramref name="labels"/>.</summary>
    public bool[] WhiteMatterMask(params int[] labels) => WhiteMatter.Select(labels.Contains).ToArray();

    /// <summary>The voxels of one ventricle (its index in <see cref="VentricleSegmentation.Ventricles"/>), or of several.</summary>
    public bool[] VentricleMask(params int[] ventricles) => Ventricles.Select(v => v > 0 && ventricles.Contains(v - 1)).ToArray();

    // Nearest neighbour at each template voxel's MNI point: the JHU grid is the template's shifted by a voxel.
    private int[] Resampled(NiftiVolume labels, NiftiVolume onto)
    {
        var result = new int[Grid.Count];
        for (var n = 0; n < Grid.Count; n++)
        {
            var v = Grid.IndexToVoxel(n);
            var there = labels.WorldToVoxelPoint(onto.VoxelToWorldPoint(new System.Numerics.Vector3(v.X, v.Y, v.Z)));
            var (x, y, z) = ((int)MathF.Round(there.X), (int)MathF.Round(there.Y), (int)MathF.Round(there.Z));
            if (x >= 0 && y >= 0 && z >= 0 && x < labels.SizeX && y < labels.SizeY && z < labels.SizeZ)
            {
                result[n] = (int)MathF.Round(labels[x, y, z]);
            }
        }

        return result;
    }

    /// <summary>
    /// The brainstem has no AAL label: it is the template's brain below the cerebrum, in a medial column between
    /// the pons' front and the fourth ventricle, not labelled as anything else; the largest connected piece of it.
    /// </summary>
    private bool[] BrainstemMask(NiftiVolume atlas, int[] labels, bool[] brain)
    {
        var mask = new bool[Grid.Count];
        for (var n = 0; n < Grid.Count; n++)
        {
            if (!brain[n] || labels[n] != 0)
            {
                continue;
            }

            var v = Grid.IndexToVoxel(n);
            var mni = atlas.VoxelToWorldPoint(new System.Numerics.Vector3(v.X, v.Y, v.Z));
            mask[n] = MathF.Abs(mni.X) <= 16f && mni.Y is >= -46f and <= -8f && mni.Z <= -10f;
        }

        return LargestComponent(Open(mask));
    }

    /// <summary>Breadth-first growth of every label into the voxels that <paramref name="open"/> admits, up to a reach.</summary>
    private int[] NearestLabel(int[] labels, Func<int, bool> open, int reach)
    {
        var result = (int[])labels.Clone();
        var distance = new int[Grid.Count];
        var queue = new Queue<int>();
        for (var n = 0; n < Grid.Count; n++)
        {
            if (labels[n] != 0)
            {
                queue.Enqueue(n);
            }
        }

        Span<int> around = stackalloc int[6];
        while (queue.TryDequeue(out var n))
        {
            if (distance[n] >= reach)
            {
                continue;
            }

            var count = Grid.Neighbours(n, around);
            for (var k = 0; k < count; k++)
            {
                var m = around[k];
                if (result[m] == 0 && open(m))
                {
                    result[m] = result[n];
                    distance[m] = distance[n] + 1;
                    queue.Enqueue(m);
                }
            }
        }

        return result;
    }

    /// <summary>Adds every region the outside cannot reach (ventricles and other enclosed gaps).</summary>
    private bool[] FillCavities(bool[] mask)
    {
        var outside = new bool[Grid.Count];
        var queue = new Queue<int>();
        for (var n = 0; n < Grid.Count; n++)
        {
            var v = Grid.IndexToVoxel(n);
            var onBorder = v.X == 0 || v.Y == 0 || v.Z == 0 || v.X == Grid.SizeX - 1 || v.Y == Grid.SizeY - 1 || v.Z == Grid.SizeZ - 1;
            if (onBorder && !mask[n])
            {
                outside[n] = true;
                queue.Enqueue(n);
            }
        }

        Span<int> around = stackalloc int[6];
        while (queue.TryDequeue(out var n))
        {
            var count = Grid.Neighbours(n, around);
            for (var k = 0; k < count; k++)
            {
                if (!outside[around[k]] && !mask[around[k]])
                {
                    outside[around[k]] = true;
                    queue.Enqueue(around[k]);
                }
            }
        }

        return outside.Select(o => !o).ToArray();
    }

    /// <summary>Erosion then dilation by one voxel (6-neighbourhood), which drops thin strands.</summary>
    private bool[] Open(bool[] mask)
    {
        Span<int> around = stackalloc int[6];
        var eroded = new bool[Grid.Count];
        for (var n = 0; n < Grid.Count; n++)
        {
            if (mask[n])
            {
                var count = Grid.Neighbours(n, around);
                var all = count == 6;
                for (var k = 0; k < count && all; k++)
                {
                    all = mask[around[k]];
                }

                eroded[n] = all;
            }
        }

        var opened = (bool[])eroded.Clone();
        for (var n = 0; n < Grid.Count; n++)
        {
            if (eroded[n])
            {
                var count = Grid.Neighbours(n, around);
                for (var k = 0; k < count; k++)
                {
                    opened[around[k]] |= mask[around[k]];
                }
            }
        }

        return opened;
    }

    private bool[] LargestComponent(bool[] mask)
    {
        var component = new int[Grid.Count];
        var sizes = new List<int> { 0 };
        var queue = new Queue<int>();
        Span<int> around = stackalloc int[6];
        for (var seed = 0; seed < Grid.Count; seed++)
        {
            if (!mask[seed] || component[seed] != 0)
            {
                continue;
            }

            var id = sizes.Count;
            var size = 0;
            component[seed] = id;
            queue.Enqueue(seed);
            while (queue.TryDequeue(out var n))
            {
                size++;
                var count = Grid.Neighbours(n, around);
                for (var k = 0; k < count; k++)
                {
                    if (mask[around[k]] && component[around[k]] == 0)
                    {
                        component[around[k]] = id;
                        queue.Enqueue(around[k]);
                    }
                }
            }

            sizes.Add(size);
        }

        var largest = sizes.IndexOf(sizes.Max());
        return component.Select(c => c == largest && largest > 0).ToArray();
    }
}
