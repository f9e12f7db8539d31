using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The cut model in a real window: the cap on the cut, the marker and its laser spot in the screenshot.</summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class AnatomyWindowTests : IDisposable
{
    private const int ScriptedFrames = 60;
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-anatomy-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public void A_screenshot_shows_the_cut_brain_with_its_cap_the_marker_and_the_laser_spot()
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(Environment.GetEnvironmentVariable("KEEP_ANATOMY_SCREENSHOT_IN") ?? _directory, "anatomy-cut.png");
        var settings = DesktopSettings.Load(
            ["--frames", (ScriptedFrames + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot, "--Broker:Port=" + FreePort.Next()],
            new Dictionary<string, string?>(),
            Path.GetTempPath());
        using var host = new HeadsetHost(settings, "anatomy-window", new ManualClock());
        var slicer = host.Scene.FindFirst<SliceManager>()!;
        var center = slicer.sliceObjectCenters[0].Position;
        host.Step(ScriptedFrames - 4);
        AnatomyScript.CutEveryShell(host);
        AnatomyScript.PointMarker(host, center + new Vector3(0f, -0.04f, 0f), distance: 0.45f);
        var marker = host.Scene.FindFirst<BrainMarker>()!;
        var spot = marker.laserSpot!;
        Assert.True(spot.ActiveSelf, "the laser hits the model");
        var camera = SceneRenderer.ToCamera3D(host.Head);

        var exit = WindowRunner.Run(host);

        Assert.Equal(0, exit);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            var cap = WindowPictures.Pixel(image, camera, center + new Vector3(0.2f, 0f, 0.03f));
            Assert.True(Math.Abs(cap.R - cap.G) < 30 && Math.Abs(cap.G - cap.B) < 30 && cap.R > 60, $"the cut face shows grey tissue: {cap}");
            var laser = WindowPictures.Pixel(image, camera, spot.Transform.Position);
            Assert.True(laser.R > 180 && laser.G < 110 && laser.B < 110, $"the laser spot is red: {laser}");
            var pen = WindowPictures.Pixel(image, camera, marker.Transform.TransformPoint(new Vector3(-0.08f, 0f, 0f)));
            Assert.True(pen.R > 180 && pen.G > 140 && pen.B < pen.G - 60, $"the marker's body has the teacher's gold: {pen}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
