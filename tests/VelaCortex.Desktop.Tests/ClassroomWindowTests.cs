using System.Globalization;
using Raylib_cs;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests;

[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class ClassroomWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-class-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 3, 2)]
    [InlineData(9, 3, 3)]
    public void The_views_share_the_window_in_a_near_square_grid(int views, int columns, int rows)
    {
        var cells = ClassroomWindow.Layout(views, 1200, 600);

        Assert.Equal(views, cells.Length);
        Assert.All(cells, c => Assert.Equal((1200f / columns, 600f / rows), (c.Width, c.Height)));
        Assert.Equal(columns, cells.Select(c => c.X).Distinct().Count());
        Assert.Equal(rows, cells.Select(c => c.Y).Distinct().Count());
        Assert.Equal(views, cells.Select(c => (c.X, c.Y)).Distinct().Count());
    }

    [SkippableFact]
    public async Task The_teacher_and_two_students_each_connect_and_show_their_classroom_in_their_own_view()
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(_directory, "class.png");
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);

        var run = await ProgramRun.StartAsync(["--classroom", "2", "--frames", "90", "--screenshot", screenshot, "--Broker:Port=" + port, "--Broker:ConnectionDelayMs=0", "--device-id", "class"]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        foreach (var device in new[] { "class-0001", "class-0002", "class-0003" })
        {
            Assert.Contains($"[{device}] Connected to 127.0.0.1:{port}", run.StandardOutput, StringComparison.Ordinal);
        }

        var image = Raylib.LoadImage(screenshot);
        try
        {
            // Three views of 640 x 360, each with the brain's coloured lobes in its middle (the teacher sees the pink frontal
            // lobes, the students round the model others) and the room around it; the fourth cell stays black.
            foreach (var (x, y) in new[] { (0, 0), (640, 0), (0, 360) })
            {
                var lobes = LobePixels(image, x, y);
                Assert.True(lobes > 100, $"brain in the middle of the view at ({x}, {y}): {lobes} coloured pixels");
                Assert.True(DistinctColours(image, x, y) > 50, $"the view at ({x}, {y}) is nearly blank");
            }

            var empty = Raylib.GetImageColor(image, 960, 540);
            Assert.True(empty.R + empty.G + empty.B < 10, $"empty cell {empty}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Strongly coloured pixels (the lobes; not the grey, white, brown and cream of the room) in the view's middle third.</summary>
    private static int LobePixels(Image image, int left, int top)
    {
        var count = 0;
        for (var y = top + 40; y < top + 320; y += 4)
        {
            for (var x = left + 213; x < left + 427; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                count += Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60 ? 1 : 0;
            }
        }

        return count;
    }

    private static int DistinctColours(Image image, int left, int top)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = top; y < top + 360; y += 8)
        {
            for (var x = left; x < left + 640; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        }

        return colours.Count;
    }
}
