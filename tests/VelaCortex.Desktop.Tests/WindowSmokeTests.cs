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
        WindowDisplay.Require();
        var screenshot = Path.Combine(_directory, "frame.png");

        var run = await ProgramRun.StartAsync(["--frames", "30", "--screenshot", screenshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The first environment's panorama above the front wall, the dark screen in the middle, the wooden floor below.
            var sky = Raylib.GetImageColor(image, 640, 4);
            var clear = new Engine.Camera().BackgroundColor;
            var screen = Raylib.GetImageColor(image, 640, 250);
            var floor = Raylib.GetImageColor(image, 200, 650);
            Assert.True(Math.Abs(sky.R - (clear.R * 255)) + Math.Abs(sky.G - (clear.G * 255)) + Math.Abs(sky.B - (clear.B * 255)) > 60, $"sky {sky} is the camera's clear colour");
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
}
