using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.Tools.Tests;

public sealed class BrainWindowTests
{
    public static TheoryData<float[]> Volumes => new()
    {
        { [.. Enumerable.Range(0, 1000).Select(i => (float)((i * 7919) % 1000))] },
        { [.. Enumerable.Repeat(5f, 300), .. Enumerable.Repeat(0f, 50), .. Enumerable.Repeat(9f, 3)] },
        { [.. Enumerable.Range(0, 5000).Select(i => (float)Math.Round(new Random(i).NextDouble() * 40))] },
        { [3f] },
        { [0f, 0f, 2f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_window_is_the_sorted_brains_1st_and_99_5th_percentile(float[] voxels)
    {
        var brain = voxels.Where(v => v > 0f).Order().ToArray();

        var window = BrainWindow.Of([.. voxels]);

        Assert.Equal((brain[(int)(brain.Length * 0.01)], brain[Math.Min(brain.Length - 1, (int)(brain.Length * 0.995))]), window);
    }

    [Fact]
    public void A_volume_without_brain_gets_the_unit_window()
        => Assert.Equal((0f, 1f), BrainWindow.Of([0f, 0f, -1f]));
}
