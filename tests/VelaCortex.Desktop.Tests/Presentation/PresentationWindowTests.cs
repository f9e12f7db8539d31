using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;

namespace VelaCortex.Desktop.Tests.Presentation;

/// <summary>The screen and the environment in a real window: a slide on the screen, a panorama as the sky, its preview globe.</summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class PresentationWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-screen-").FullName;
    private readonly MediaFixture _media = new();

    public void Dispose()
    {
        _media.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [SkippableFact]
    public void A_screenshot_shows_the_second_slide_on_the_screen_and_the_second_environment_as_sky_and_preview()
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(Environment.GetEnvironmentVariable("VELACORTEX_KEEP_SCREENSHOT") ?? _directory, "screen-slide-sky.png");
        using var host = Create(_media.Load(), "teacher", "--frames", "8", "--screenshot", screenshot);
        host.Step(2);
        Press(host, "Slideshow");
        Press(host, "Slide >");
        Press(host, "Environment");
        host.Step();
        var camera = SceneRenderer.ToCamera3D(host.Head);

        Assert.Equal(0, WindowRunner.Run(host));

        var image = Raylib.LoadImage(screenshot);
        try
        {
            WindowPictures.AssertNear(MediaFixture.SlideColors[1], WindowPictures.Pixel(image, camera, host.Context.ScreenAnchor.Transform.Position), "the screen shows slide 2");
            WindowPictures.AssertNear(MediaFixture.PanoramaColors[1], Raylib.GetImageColor(image, 1000, 4), "the sky shows environment 2");
            WindowPictures.AssertNear(MediaFixture.PanoramaColors[1], WindowPictures.Pixel(image, camera, EnvironmentPart.PreviewPosition + new Vector3(0f, 0f, -0.2f)), "the globe previews it");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
