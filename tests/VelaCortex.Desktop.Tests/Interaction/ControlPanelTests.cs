using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class ControlPanelTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-panel-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>Adds two counting buttons to the panel, as a later contribution would.</summary>
    private sealed class ProbeButtons : ISceneContribution
    {
        public int FirstPresses { get; private set; }

        public int SecondPresses { get; private set; }

        public ControlPanelButton? First { get; private set; }

        public ControlPanelButton? Second { get; private set; }

        public void Build(SceneContext context)
        {
            var panel = ControlPanel.Of(context.Scene);
            First = panel.AddButton("Probe one", () => FirstPresses++);
            Second = panel.AddButton("Probe two", () => SecondPresses++);
        }
    }

    private static (HeadsetHost Host, ProbeButtons Probe) Headset()
    {
        var probe = new ProbeButtons();
        var host = HeadsetHost.CreateHeadless(OwnBrokerPort.Settings(), "device-panel", [new ControlPanelPart(), probe]);
        host.Step(3);
        return (host, probe);
    }

    [Fact]
    public void A_scripted_hand_pokes_a_panel_button_once_and_releases_it_by_pulling_out()
    {
        var (host, probe) = Headset();
        using var _ = host;
        var hand = host.Hands.DominantHand;
        var button = probe.First!;

        host.Hands.Poke(hand, button.FacePoint);
        Assert.True(host.StepUntil(() => probe.FirstPresses == 1, maxFrames: 30));
        host.Step(40);
        Assert.Equal(1, probe.FirstPresses);
        Assert.True(button.Button.state);
        Assert.Equal(ControlPanel.PressedColor, button.Button.ownRenderer!.Material.Color);

        host.Hands.EndPoke(hand);
        Assert.True(host.StepUntil(() => !button.Button.state, maxFrames: 30));
        Assert.Equal(ControlPanel.BodyColor, button.Button.ownRenderer.Material.Color);
        Assert.Equal(0, probe.SecondPresses);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Information, "I have been pressed!"));
    }

    [Fact]
    public void Hiding_the_only_button_of_the_last_row_after_frames_have_run_shrinks_the_board_in_the_next_frame_and_showing_it_grows_it_back()
    {
        var (host, _) = Headset();
        using var owned = host;
        var panel = ControlPanel.Of(host.Scene);
        while (panel.Buttons.Count % panel.Columns != 0)
        {
            panel.AddButton("Filler " + panel.Buttons.Count, () => { });
        }

        var lone = panel.AddButton("Next row", () => { });
        host.Step(3);
        var board = host.Scene.FindObject("PanelBoard")!.Transform;
        var twoRows = board.LocalScale.Y;

        lone.Slot.SetActive(false);
        host.Step();
        var oneRow = board.LocalScale.Y;
        lone.Slot.SetActive(true);
        host.Step();

        Assert.True(oneRow < twoRows, $"{oneRow} < {twoRows}");
        Assert.Equal(twoRows, board.LocalScale.Y);
    }

    [Fact]
    public void Dragging_the_finger_across_two_buttons_presses_each_once()
    {
        var (host, probe) = Headset();
        using var _ = host;
        var hand = host.Hands.DominantHand;

        host.Hands.Poke(hand, probe.First!.FacePoint);
        Assert.True(host.StepUntil(() => probe.FirstPresses == 1, maxFrames: 30));
        host.Hands.Poke(hand, probe.Second!.FacePoint);
        Assert.True(host.StepUntil(() => probe.SecondPresses == 1, maxFrames: 30));
        host.Step(30);

        Assert.Equal((1, 1), (probe.FirstPresses, probe.SecondPresses));
        Assert.False(probe.First.Button.state);
    }

    [Fact]
    public void Every_press_clicks_once_the_tip_button_steps_the_tips_and_reset_view_puts_the_head_back()
    {
        var (host, probe) = Headset();
        using var __ = host;
        var panel = ControlPanel.Of(host.Scene);
        var tip = host.Scene.FindObject("PanelTip")!.GetComponent<TextLabel>()!;
        var speaker = host.Scene.FindObject("PanelSpeaker")!.GetComponent<AudioSource>()!;
        Assert.Equal(ControlPanelPart.TeacherTips[0], tip.Text);

        Press(panel, "Next tip");
        Press(panel, "Next tip");
        probe.First!.Button.pressed.Invoke();
        Assert.Equal(ControlPanelPart.TeacherTips[2], tip.Text);
        Assert.Equal(3, speaker.PlayCount);
        Assert.False(speaker.Loop);

        var head = host.Head.Transform;
        var start = (head.Position, head.Rotation);
        head.SetPositionAndRotation(new Vector3(2f, 1.6f, 3f), Quaternion.CreateFromYawPitchRoll(2f, 0.3f, 0f));
        Press(panel, "Reset view");
        Assert.Equal(start, (head.Position, head.Rotation));
    }

    private static void Press(ControlPanel panel, string label)
        => panel.Buttons.Single(b => b.Label.Text == label).Button.pressed.Invoke();

    [Fact]
    public void The_panel_stands_beside_the_model_where_it_was_built_as_the_head_turns_and_walks()
    {
        var (host, _) = Headset();
        using var __ = host;
        var panel = ControlPanel.Of(host.Scene).Transform;
        var start = (panel.Position, panel.Rotation);
        var head = host.Head.Transform;
        head.SetPositionAndRotation(new Vector3(0.8f, 1.6f, 2f), Quaternion.CreateFromYawPitchRoll(1.1f, 0.4f, 0.2f));
        host.Step(3);

        Assert.Equal(start, (panel.Position, panel.Rotation));
        Assert.Equal(ControlPanelPart.PanelPosition, panel.Position);
    }

    [Fact]
    public void Keyboard_focus_cycles_over_every_button_and_back_to_the_first()
    {
        var (host, _) = Headset();
        using var __ = host;
        var panel = ControlPanel.Of(host.Scene);

        var seen = new List<Button3D>();
        for (var i = 0; i <= panel.Buttons.Count; i++)
        {
            panel.FocusNext();
            seen.Add(panel.Focused!.button!);
        }

        Assert.Equal([.. panel.Buttons.Select(b => b.Button), panel.Buttons[0].Button], seen);
    }

    [SkippableFact]
    public async Task A_windowed_run_shows_the_panel_with_its_button_faces_and_labels()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("DISPLAY is not set; window tests must run under a display (e.g. xvfb-run) when CI=true.");
        }

        Skip.IfNot(hasDisplay, "DISPLAY is not set: run under xvfb-run to test the window.");
        var screenshot = Path.Combine(_directory, "panel.png");

        var run = await ProgramRun.StartAsync(["--frames", "30", "--screenshot", screenshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            // The faces are unlit and show the off colour.
            var off = ControlPanel.OffColor;
            var face = new Vector3(off.R, off.G, off.B) * 255f;
            var facePixels = 0;
            var darkPixelsOnFaces = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var colour = new Vector3(c.R, c.G, c.B);
                    if (Vector3.Distance(colour, face) < 12f)
                    {
                        facePixels++;
                    }
                    else if (colour.X + colour.Y + colour.Z < 120 && IsBetweenFaces(image, x, y, face))
                    {
                        darkPixelsOnFaces++;
                    }
                }
            }

            Assert.True(facePixels > 8000, $"only {facePixels} pixels show a button face");
            Assert.True(darkPixelsOnFaces > 150, $"only {darkPixelsOnFaces} dark label pixels on the faces");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A dark pixel with face colour a little to its left and right: label text on a face.</summary>
    private static bool IsBetweenFaces(Image image, int x, int y, Vector3 face)
    {
        bool IsFace(int px)
        {
            if (px < 0 || px >= image.Width)
            {
                return false;
            }

            var c = Raylib.GetImageColor(image, px, y);
            return Vector3.Distance(new Vector3(c.R, c.G, c.B), face) < 12f;
        }

        return Enumerable.Range(2, 20).Any(d => IsFace(x - d)) && Enumerable.Range(2, 20).Any(d => IsFace(x + d));
    }
}
