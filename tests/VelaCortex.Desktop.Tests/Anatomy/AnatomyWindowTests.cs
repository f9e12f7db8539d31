using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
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

    [SkippableTheory]
    [InlineData(CutFaceMode.Mri)]
    [InlineData(CutFaceMode.Both)]
    public void A_screenshot_shows_the_cut_brain_with_its_cap_the_marker_and_the_laser_spot(CutFaceMode mode)
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(Environment.GetEnvironmentVariable("KEEP_ANATOMY_SCREENSHOT_IN") ?? _directory, $"anatomy-cut-{mode}.png");
        var settings = DesktopSettings.Load(
            ["--frames", (ScriptedFrames + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot, "--Broker:Port=" + FreePort.Next()],
            new Dictionary<string, string?>(),
            Path.GetTempPath());
        using var host = new HeadsetHost(settings, "anatomy-window", new ManualClock());
        var slicer = host.Scene.FindFirst<SliceManager>()!;
        var center = slicer.sliceObjectCenters[0].Position;
        host.Step(ScriptedFrames - 4);
        var caps = new List<SliceCap>();
        host.Scene.CollectAll(caps);
        caps.ForEach(c => c.Mode = mode);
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
            var face = caps[0].Texture!.Pixels;
            var coloured = Enumerable.Range(0, face.Length / 4).Count(p => face[(p * 4) + 3] > 0 && Math.Abs(face[p * 4] - face[(p * 4) + 1]) + Math.Abs(face[(p * 4) + 1] - face[(p * 4) + 2]) > 40);
            if (mode == CutFaceMode.Mri)
            {
                var cap = WindowPictures.Pixel(image, camera, center + new Vector3(0.2f, 0f, 0.03f));
                Assert.True(Math.Abs(cap.R - cap.G) < 30 && Math.Abs(cap.G - cap.B) < 30 && cap.R > 60, $"the cut face shows grey tissue: {cap}");
                Assert.Equal(0, coloured);
                Assert.Equal(0, caps[0].NamesPlaced);
            }
            else
            {
                // The atlas colours much of the face, and its largest regions are named on it.
                Assert.True(coloured > 3000, $"only {coloured} pixels of the face are coloured");
                Assert.Equal(BrainModelPart.CutFaceNames, caps[0].NamesPlaced);
            }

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
