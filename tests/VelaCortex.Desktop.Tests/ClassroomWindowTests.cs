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
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    [InlineData(9, 5)]
    public void The_teachers_view_is_large_in_the_corner_and_the_students_views_tile_round_it(int views, int tiles)
    {
        var cells = ClassroomWindow.Layout(views, 1200, 600);

        Assert.Equal(views, cells.Length);
        var tile = (1200f / tiles, 600f / tiles);
        Assert.Equal(new Rectangle(0, 0, tile.Item1 * (tiles - 1), tile.Item2 * (tiles - 1)), cells[0]);
        Assert.All(cells.Skip(1), c => Assert.Equal(tile, (c.Width, c.Height)));
        Assert.All(cells.Skip(1), c => Assert.False(Raylib.CheckCollisionRecs(c, cells[0]), $"{c} overlaps the teacher's view"));
        Assert.Equal(views, cells.Select(c => (c.X, c.Y)).Distinct().Count());
        Assert.All(cells, c => Assert.True(c.X + c.Width <= 1200.01f && c.Y + c.Height <= 600.01f, $"{c} leaves the window"));
    }

    [Fact]
    public void One_view_fills_the_window()
        => Assert.Equal([new Rectangle(0, 0, 1200, 600)], ClassroomWindow.Layout(1, 1200, 600));

    [Theory]
    [InlineData("student", "Alice", "Alice - 58 fps (4.1 ms)")]
    [InlineData("teacher", "Mr Brown", "Mr Brown (teacher) - 58 fps (4.1 ms)")]
    public void A_views_caption_names_its_headset_and_gives_the_frame_rate_and_its_own_time(string role, string name, string expected)
    {
        var settings = Configuration.DesktopSettings.Load(["--role", role, "--name", name, "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        using var host = HeadsetHost.CreateHeadless(settings, "caption");

        Assert.Equal(expected, ClassroomWindow.Caption(host, 58, 4.1));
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
            // The teacher's view large, the students' two down the right column, each with the brain's coloured lobes in its
            // middle and the room around it; the bottom row's cells stay black but for the teacher's status lines.
            foreach (var cell in ClassroomWindow.Layout(3, image.Width, image.Height))
            {
                var lobes = LobePixels(image, cell);
                Assert.True(lobes > 30, $"brain in the middle of the view {cell}: {lobes} coloured pixels");
                Assert.True(DistinctColours(image, cell) > 50, $"the view {cell} is nearly blank");
            }

            var empty = Raylib.GetImageColor(image, 40, 700);
            Assert.True(empty.R + empty.G + empty.B < 10, $"empty cell {empty}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Strongly coloured pixels (the lobes; not the grey, white, brown and cream of the room) in the view's middle third.</summary>
    private static int LobePixels(Image image, Rectangle cell)
    {
        var count = 0;
        for (var y = (int)cell.Y + ((int)cell.Height / 9); y < (int)(cell.Y + (cell.Height * 8 / 9)); y += 4)
        {
            for (var x = (int)(cell.X + (cell.Width / 3)); x < (int)(cell.X + (cell.Width * 2 / 3)); x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                count += Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60 ? 1 : 0;
            }
        }

        return count;
    }

    private static int DistinctColours(Image image, Rectangle cell)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = (int)cell.Y; y < (int)(cell.Y + cell.Height); y += 8)
        {
            for (var x = (int)cell.X; x < (int)(cell.X + cell.Width); x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        }

        return colours.Count;
    }
}
