using System.Numerics;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>Walking and looking about with the mouse and keyboard, in the full classroom, presses no button and leaves the panel where it stands.</summary>
[Trait("Category", "Integration")]
public sealed class WalkingPressesNothingTests : IDisposable
{
    private const string Pressed = "I have been pressed!";

    private readonly HeadsetHost _host;
    private readonly DesktopControls _controls;

    public WalkingPressesNothingTests()
    {
        var settings = DesktopSettings.Load(["--role", "teacher", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        _host = HeadsetHost.CreateHeadless(settings, "walker-1");
        _controls = new DesktopControls(_host.Scene, _host.Hands, _host.Head.Transform);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One stretch of a walk: keys and mouse held for a time, the cursor at a place on the screen.</summary>
    public sealed record Stretch(float Seconds, Vector2 Walk, Vector2 LookPixelsPerFrame, Cursor Cursor, bool Faster = false);

    public enum Cursor
    {
        Centre,
        OnPanel,
    }

    public static TheoryData<string, Stretch[]> Walks => new()
    {
        { "W a quarter second from the start", [new(0.25f, new(0, 1), Vector2.Zero, Cursor.Centre)] },
        { "through the model and back", [new(2.5f, new(0, 1), Vector2.Zero, Cursor.Centre), new(2.5f, new(0, -1), Vector2.Zero, Cursor.OnPanel)] },
        { "backward with the cursor on the panel", [new(1f, new(0, -1), Vector2.Zero, Cursor.OnPanel)] },
        {
            "around the model while looking",
            [
                new(1f, new(1, 1), new(6, 0), Cursor.OnPanel),
                new(1.5f, new(-1, 0), new(-8, 2), Cursor.Centre, Faster: true),
                new(1f, new(0, -1), new(4, -3), Cursor.OnPanel),
                new(0.5f, Vector2.Zero, new(-10, 0), Cursor.OnPanel),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_presses_no_button_and_leaves_the_panel_where_it_stands(string walk, Stretch[] stretches)
    {
        var start = _host.Head.Transform.Position;
        var panel = ControlPanel.Of(_host.Scene).Transform;
        var panelStart = panel.Position;
        var moved = 0f;
        var panelButton = ControlPanel.Of(_host.Scene).Buttons[0].Button.Transform.Position;
        var onPanel = Vector3.Normalize(Vector3.Transform(panelButton - start, Quaternion.Inverse(_host.Head.Transform.Rotation)));
        var frameSeconds = 1f / _host.Settings.HeadlessFrameRate;
        _host.LogCapture.Clear();

        foreach (var stretch in stretches)
        {
            for (var t = 0f; t < stretch.Seconds; t += frameSeconds)
            {
                var head = _host.Head.Transform;
                var cursor = Vector3.Transform(stretch.Cursor == Cursor.OnPanel ? onPanel : Vector3.UnitZ, head.Rotation);
                _controls.Apply(new DesktopInputState(stretch.LookPixelsPerFrame, stretch.Walk, stretch.Faster, 0f, head.Position, cursor, false, false, false, false), frameSeconds);
                _host.Step();
                moved = Math.Max(moved, Vector3.Distance(panel.Position, panelStart));
            }

            // Standing still with the cursor where it was: the hand comes back to the cursor and still presses nothing.
            for (var i = 0; i < 10; i++)
            {
                var head = _host.Head.Transform;
                var cursor = Vector3.Transform(stretch.Cursor == Cursor.OnPanel ? onPanel : Vector3.UnitZ, head.Rotation);
                _controls.Apply(new DesktopInputState(Vector2.Zero, Vector2.Zero, false, 0f, head.Position, cursor, false, false, false, false), frameSeconds);
                _host.Step();
            }
        }

        Assert.True(Vector3.Distance(start, _host.Head.Transform.Position) > 0.2f || walk.Contains("back", StringComparison.Ordinal), "the walk went nowhere");
        Assert.Equal(0, _host.LogCapture.Count(LogLevel.Information, Pressed));
        Assert.True(moved < 1e-4f, $"the panel moved {moved:0.000} m with the walk");
    }

    [Fact]
    public void The_cursor_on_a_button_with_the_poke_held_still_presses_it()
    {
        var head = _host.Head.Transform;
        var button = ControlPanel.Of(_host.Scene).Buttons[0].Button.Transform.Position;
        var toButton = Vector3.Normalize(button - head.Position);
        _host.LogCapture.Clear();

        for (var i = 0; i < 10; i++)
        {
            _controls.Apply(new DesktopInputState(Vector2.Zero, Vector2.Zero, false, 0f, head.Position, toButton, true, false, false, false), 1f / 72f);
            _host.Step();
        }

        Assert.Equal(1, _host.LogCapture.Count(LogLevel.Information, Pressed));
    }

    [Fact]
    public void The_home_key_puts_the_head_back_where_it_started_after_walking_and_looking()
    {
        var head = _host.Head.Transform;
        var start = (head.Position, head.Rotation);
        for (var i = 0; i < 40; i++)
        {
            _controls.Apply(new DesktopInputState(new Vector2(9, -3), new Vector2(1, 1), true, 0f, head.Position, head.Forward, false, false, false, false), 1f / 72f);
            _host.Step();
        }

        Assert.True(Vector3.Distance(start.Position, head.Position) > 1f);
        _controls.Apply(new DesktopInputState(Vector2.Zero, Vector2.Zero, false, 0f, head.Position, head.Forward, false, false, false, false, ResetView: true), 1f / 72f);

        Assert.Equal(start, (head.Position, head.Rotation));
    }
}
