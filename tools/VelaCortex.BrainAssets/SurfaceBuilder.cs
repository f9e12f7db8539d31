namespace VelaCortex.BrainAssets;

/// <summary>Mask to finished surface: blur, marching cubes, Taubin smoothing, decimation to a triangle budget.</summary>
internal static class SurfaceBuilder
{
    public const float BlurSigma = 0.8f;

    public const int SmoothingIterations = 10;

    public static TriangleMesh Extract(LabelGrid grid, bool[] mask)
    {
        var field = ScalarGrid.FromMask(grid, mask, padding: 3);
        field.Blur(BlurSigma);
        var mesh = MarchingCubes.Extract(field, 0.5f);
        TaubinSmoother.Smooth(mesh, SmoothingIterations);
        return mesh;
    }

    /// <summary>
    /// Shares <paramref name="totalBudget"/> among surfaces in proportion to their extracted size, each getting at least
    /// <paramref name="minimum"/> where the total allows; the shares never add up to more than the total.
    /// </summary>
    public static int[] ShareBudget(IReadOnlyList<int> extractedTriangles, int totalBudget, int minimum)
    {
        var floor = Math.Min(minimum, totalBudget / extractedTriangles.Count);
        var rest = totalBudget - (floor * extractedTriangles.Count);
        double sum = extractedTriangles.Sum(t => (double)t);
        return extractedTriangles.Select(t => Math.Min(t, floor + (int)(rest * (t / sum)))).ToArray();
    }
}
