using Raylib_cs;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Desktop.Tests.Presentation;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>
/// The libvlc back end in a real window: a clip's picture on the classroom screen, and a video file standing in for the
/// passthrough camera drawn behind the scene. The clip is red, green and blue, a second each, so both show one of those
/// colours where they are drawn, and neither the black of no picture nor the room behind.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class MediaWindowTests : IDisposable
{

    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-media-window-").FullName;
    private readonly MediaFixture _media = new();
    private readonly ColourClip _clip = new();

    public MediaWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(_media.Root, "clips"));
        for (var i = 0; i < MediaFixture.ClipNames.Length; i++)
        {
            File.Copy(_clip.Path, Path.Combine(_media.Root, "clips", $"{i}.mp4"));
        }
    }

    public void Dispose()
    {
        _clip.Dispose();
        _media.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [SkippableFact]
    public void The_screen_shows_the_playing_clips_picture()
    {
        WindowDisplay.Require();
        var screenshot = Screenshot("screen-video.png");
        using var host = Create(_media.Load(), "teacher", "--frames", "20", "--Window:FrameRate", "30", "--screenshot", screenshot);
        host.Scene.Media.VideoBackendFactory = () => new VlcVideoBackend(host.Scene.Log, withSound: false);
        host.Step(2);
        Press(host, MediaFixture.ClipNames[0]);
        var camera = SceneRenderer.ToCamera3D(host.Head);

        Assert.Equal(0, WindowRunner.Run(host));

        WithImage(screenshot, image => AssertClipColour(WindowPictures.Pixel(image, camera, host.Context.ScreenAnchor.Transform.Position), "the screen shows the clip's picture"));
    }

    [SkippableFact]
    public void Passthrough_draws_the_standing_in_camera_file_behind_the_scene()
    {
        WindowDisplay.Require();
        var screenshot = Screenshot("passthrough.png");
        using var host = Create(_media.Load(), "teacher", "--frames", "20", "--Window:FrameRate", "30", "--screenshot", screenshot);
        host.Scene.CreateObject("PassthroughCamera").AddComponent(new PassthroughFeed(_clip.Path, new VlcVideoBackend(host.Scene.Log, withSound: false)));
        host.Step(2);
        for (var i = 0; i < MediaFixture.EnvironmentNames.Length; i++)
        {
            Press(host, "Environment");
        }

        host.Step();
        Assert.Equal(0, WindowRunner.Run(host));

        // Left of the screen, below the overlay and above the status board: over the hidden room's wall.
        WithImage(screenshot, image => AssertClipColour(Raylib.GetImageColor(image, 400, 540), "the camera's picture fills the background"));
    }

    private string Screenshot(string name) => Path.Combine(Environment.GetEnvironmentVariable("VELACORTEX_KEEP_SCREENSHOT") ?? _directory, name);

    // Which of its seconds the clip has reached by the screenshot depends on how fast the window's frames ran.
    private static void AssertClipColour(Color actual, string what)
        => Assert.True(
            ColourClip.Colours.Any(c => Math.Abs(c.R - actual.R) + Math.Abs(c.G - actual.G) + Math.Abs(c.B - actual.B) < 60),
            $"{what}: expected one of the clip's colours, got {actual}");

    private static void WithImage(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
