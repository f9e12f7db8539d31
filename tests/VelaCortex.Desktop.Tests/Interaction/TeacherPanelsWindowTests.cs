using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>The teacher's two panels at the start view of a 1280x720 window: every button in sight, none under the overlay, all reached by the keyboard.</summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class TeacherPanelsWindowTests
{
    [SkippableFact]
    public void Every_teacher_button_is_inside_the_window_and_clear_of_the_overlay_at_the_start_view()
    {
        WindowDisplay.Require();
        var settings = DesktopSettings.Load(
            ["--role", "teacher", "--Broker:Port=" + FreePort.Next(), "--frames", "20"], new Dictionary<string, string?>(), Path.GetTempPath());
        var host = new HeadsetHost(settings, "teacher-panels", new StopwatchClock());
        var probe = host.Scene.CreateObject("LayoutProbe").AddComponent(new LayoutProbe { host = host, atFrame = 10 });

        Assert.Equal(0, WindowRunner.Run(host));

        Assert.Equal((1280, 720), probe.window);
        Assert.Contains(probe.centres, c => c.Label.StartsWith("Start", StringComparison.Ordinal));
        Assert.Contains(probe.centres, c => c.Label == "Marker away");
        foreach (var (label, centre) in probe.centres)
        {
            var what = $"'{label.Replace('\n', ' ')}' at {centre}";
            Assert.True(centre.X >= 0 && centre.X < probe.window.Width && centre.Y >= 0 && centre.Y < probe.window.Height, what + " is off the window");
            foreach (var area in probe.overlay)
            {
                Assert.False(Raylib.CheckCollisionPointRec(centre, area), $"{what} is under the overlay's {area.X},{area.Y} {area.Width}x{area.Height}");
            }
        }
    }

    [Fact]
    public void Tab_reaches_every_shown_button_of_both_panels_and_comes_back_to_the_first()
    {
        var settings = DesktopSettings.Load(["--role", "teacher", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        using var host = HeadsetHost.CreateHeadless(settings, "teacher-keys");
        host.Step(3);
        var anatomy = ControlPanel.Of(host.Scene);
        var presentation = PresentationPanelPart.Of(host.Scene);
        Assert.NotSame(anatomy, presentation);
        var shown = anatomy.Buttons.Concat(presentation.Buttons).Where(b => b.Slot.ActiveInHierarchy).Select(b => b.Button).ToList();

        var seen = new List<Classroom.Interaction.Button3D>();
        for (var i = 0; i <= shown.Count; i++)
        {
            anatomy.FocusNext();
            seen.Add(anatomy.Focused!.button!);
        }

        Assert.Equal([.. shown, shown[0]], seen);
        Assert.Contains(presentation.Buttons, b => b.Label.Text == "Slideshow" && shown.Contains(b.Button));
    }

    /// <summary>At one frame of the window's run, where each shown button of every panel is drawn, and where the overlay is.</summary>
    private sealed class LayoutProbe : Component
    {
        public HeadsetHost? host;
        public long atFrame;
        public (int Width, int Height) window;
        public readonly List<(string Label, Vector2 Centre)> centres = [];
        public readonly List<Rectangle> overlay = [];
        private readonly List<ControlPanel> _panels = [];

        protected override void OnFrame()
        {
            if (Scene.Time.FrameCount != atFrame || host is null)
            {
                return;
            }

            window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var camera = SceneRenderer.ToCamera3D(host.Head);
            Scene.CollectAll(_panels);
            foreach (var button in _panels.SelectMany(p => p.Buttons).Where(b => b.Slot.ActiveInHierarchy))
            {
                centres.Add((button.Label.Text, Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(button.FacePoint), camera, window.Width, window.Height)));
            }

            // The status lines with and without the command field under them, and the legend of the lobes.
            overlay.Add(Hud.StatusArea(host.Settings, host.Settings.Room, "MQTT: CONNECTING", host.Hands, 1.2f, 0));
            overlay.Add(Hud.StatusArea(host.Settings, host.Settings.Room, "MQTT: CONNECTING", host.Hands, 1.2f, Hud.CommandFieldHeight));
            overlay.Add(Hud.LegendArea(BrainModelAssets.Default.Manifest.lobes));
        }
    }
}
