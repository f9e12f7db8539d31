/*
 * Checks that mesh reduction keeps to its triangle budget without tearing or shrinking the
 * surface, and that a total budget is divided sensibly among several surfaces.
 */
using VelaCortex.BrainAssets;

namespace VelaCortex.Tools.Tests;

public sealed class QuadricDecimatorTests
{
    [Theory]
    [InlineData("ball", 300)]
    [InlineData("ring", 400)]
    [InlineData("diagonal cubes", 200)]
    public void Decimation_meets_the_budget_and_keeps_the_surface_closed_and_its_volume(string shape, int budget)
    {
        var (grid, mask) = SyntheticVolumes.Make(shape);
        var full = SurfaceBuilder.Extract(grid, mask);

        var reduced = QuadricDecimator.Decimate(full, budget);

        // The lower bound guards against cutting too much: a budget of 300 must leave 240 to 300
        // triangles.
        Assert.InRange(reduced.TriangleCount, budget * 0.8, budget);
        Assert.Equal(0, reduced.CountOpenOrBadEdges());
        Assert.InRange(reduced.EnclosedVolume(), full.EnclosedVolume() * 0.95, full.EnclosedVolume() * 1.05);
    }

    [Fact]
    public void Budget_shares_follow_surface_size_keep_a_floor_and_never_exceed_the_total()
    {
        var shares = SurfaceBuilder.ShareBudget([100_000, 50_000, 2_000, 500], 20_000, 1500);

        Assert.True(shares.Sum() <= 20_000);
        Assert.True(shares[0] > shares[1]);
        // A proportional share would be only 2,000 · 20,000 / 152,500 ≈ 262, so the floor of 1500
        // lifts it.
        Assert.True(shares[2] >= 1500);
        // A surface smaller than the floor gets just the triangles it has.
        Assert.Equal(500, shares[3]);
    }
}
