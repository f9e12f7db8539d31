using Raylib_cs;

namespace VelaCortex.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-window-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task A_windowed_run_shows_the_classroom_in_its_screenshot()
    {
        RequireDisplay();
        var screenshot = Path.Combine(_directory, "frame.png");

        var run = await ProgramRun.StartAsync(["--frames", "30", "--screenshot", screenshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Sky above the front wall, the dark screen in the middle, the wooden floor below, the lit pedestal at the bottom.
            var sky = Raylib.GetImageColor(image, 640, 4);
            var screen = Raylib.GetImageColor(image, 640, 250);
            var floor = Raylib.GetImageColor(image, 200, 650);
            Assert.True(sky.B > sky.R + 40, $"sky {sky}");
            Assert.True(screen.R + screen.G + screen.B < 200, $"screen {screen}");
            Assert.True(floor.R > floor.B + 30, $"floor {floor}");
            Assert.True(DistinctColours(image) > 50, "the frame is nearly blank");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int DistinctColours(Image image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        }

        return colours.Count;
    }

    internal static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("DISPLAY is not set; window tests must run under a display (e.g. xvfb-run) when CI=true.");
        }

        Skip.IfNot(hasDisplay, "DISPLAY is not set: run under xvfb-run to test the window.");
    }
}
