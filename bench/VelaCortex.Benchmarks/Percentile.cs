namespace VelaCortex.Benchmarks;

internal static class Percentile
{
    /// <summary>The nearest-rank percentile <paramref name="q"/> (0 to 1) of ascending <paramref name="sorted"/>; NaN when empty.</summary>
    public static double Of(List<double> sorted, double q)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
