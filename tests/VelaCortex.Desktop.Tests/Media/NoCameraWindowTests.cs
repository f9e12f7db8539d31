using System.Globalization;
using Raylib_cs;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>Passthrough on a headset without a camera, in a real window: a slate backdrop, not black, and a line saying why.</summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class NoCameraWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-nocamera-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public void Passthrough_without_a_camera_shows_the_backdrop_and_says_so()
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(Environment.GetEnvironmentVariable("KEEP_NOCAMERA_SCREENSHOT_IN") ?? _directory, "no-camera.png");
        var settings = DesktopSettings.Load(
            ["--frames", "20", "--screenshot", screenshot, "--Passthrough:Camera=none", "--Broker:Port=" + FreePort.Next().ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string?>(),
            Path.GetTempPath());
        using var host = new HeadsetHost(settings, "no-camera-window", new ManualClock());
        host.Step(5);
        var cycle = host.Scene.FindFirst<CycleSkybox>()!;
        while (cycle.currentSkybox < cycle.SkyboxMats.Count)
        {
            cycle.Cycle();
        }

        var backdrop = host.Scene.FindFirst<NoCameraBackdrop>()!;
        var message = host.Scene.FindObject("NoCameraMessage")!;
        var camera = SceneRenderer.ToCamera3D(host.Head);

        Assert.Equal(0, WindowRunner.Run(host));

        Assert.True(backdrop.Shown, "the backdrop stands in for the camera");
        Assert.StartsWith("No camera", message.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            var expected = LabelTextures.ToRaylib(NoCameraBackdrop.BackdropColor);
            var (backdropPixels, blackPixels) = (0, 0);
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    backdropPixels += Math.Abs(pixel.R - expected.R) + Math.Abs(pixel.G - expected.G) + Math.Abs(pixel.B - expected.B) < 12 ? 1 : 0;
                    blackPixels += pixel.R + pixel.G + pixel.B < 15 ? 1 : 0;
                }
            }

            var samples = (image.Width / 4) * (image.Height / 4);
            Assert.True(backdropPixels > samples / 5, $"only {backdropPixels} of {samples} sampled pixels show the backdrop");
            Assert.True(blackPixels < samples / 50, $"{blackPixels} of {samples} sampled pixels are black");

            // The message's middle, where its first line is drawn, holds white text on the backdrop.
            var centre = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(message.Transform.Position), camera, image.Width, image.Height);
            var white = 0;
            for (var y = (int)centre.Y - 30; y < (int)centre.Y + 30; y++)
            {
                for (var x = (int)centre.X - 120; x < (int)centre.X + 120; x++)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    white += pixel.R > 200 && pixel.G > 200 && pixel.B > 200 ? 1 : 0;
                }
            }

            Assert.True(white > 200, $"only {white} white pixels where the no-camera line stands");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
