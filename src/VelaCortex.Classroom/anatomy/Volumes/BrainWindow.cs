namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>The grey-value window of a brain template: the range of the brain's (non-zero) voxels that the slices show.</summary>
public static class BrainWindow
{
    /// <summary>The 1st and the 99.5th percentile (nearest rank, rounded down) of the voxels above zero; (0, 1) when there are none.</summary>
    public static (float Low, float High) Of(float[] voxels)
    {
        ArgumentNullException.ThrowIfNull(voxels);
        var brain = voxels.Where(v => v > 0f).ToArray();
        if (brain.Length == 0)
        {
            return (0f, 1f);
        }

        // Two selections instead of a sort of millions of voxels: the same ranks, a fraction of the time.
        var lowRank = (int)(brain.Length * 0.01);
        var highRank = Math.Min(brain.Length - 1, (int)(brain.Length * 0.995));
        var low = Select(brain, 0, brain.Length - 1, lowRank);
        return (low, Select(brain, lowRank, brain.Length - 1, highRank));
    }

    /// <summary>The value of rank <paramref name="rank"/> in <paramref name="values"/>[from..to], reordering that range (Hoare's selection).</summary>
    private static float Select(float[] values, int from, int to, int rank)
    {
        while (from < to)
        {
            var pivot = values[from + ((to - from) / 2)];
            var i = from;
            var j = to;
            while (i <= j)
            {
                while (values[i] < pivot)
                {
                    i++;
                }

                while (values[j] > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }

            if (rank <= j)
            {
                to = j;
            }
            else if (rank >= i)
            {
                from = i;
            }
            else
            {
                return values[rank];
            }
        }

        return values[rank];
    }
}
