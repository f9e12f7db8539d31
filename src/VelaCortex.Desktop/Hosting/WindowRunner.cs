using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Input;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Runs a headset in a native window until it is closed, its run limit is reached or the program quits.</summary>
public static class WindowRunner
{
    /// <param name="replay">Where the lesson this headset replays stands, when it replays one.</param>
    public static int Run(HeadsetHost host, Func<ReplayProgress?>? replay = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = host.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (settings.Multisampling ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {(settings.IsTeacher ? "Teacher" : "Student")} - {settings.Room}");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        using var input = new DesktopInputDriver(host.Scene, host.Hands, host.Head.Transform);
        // The legend of the model's lobes, read from the asset the model was built from (a scene without the model has none).
        IReadOnlyList<BrainLobeColor> lobes = host.Scene.FindFirst<SliceManager>() is null ? [] : BrainModelAssets.Default.Manifest.lobes;
        var commandField = new CommandTextField();
        var speech = host.Scene.FindFirst<SpeechClient>();
        var limit = RunLimit.From(settings);
        var receiver = host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>();
        var title = new WindowTitle(receiver, settings.Room, room => $"VelaCortex - {(settings.IsTeacher ? "Teacher" : "Student")} - {room}");
        var start = Raylib.GetTime();

        var meter = new FrameRateMeter();
        using (var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), host.Scene.Log))
        {
            var focus = new WindowFocus(host.Scene);
            while (!Raylib.WindowShouldClose())
            {
                FrameKeys.BeginFrame();
                commandField.Update(speech);
                input.Update(SceneRenderer.ToCamera3D(host.Head), Raylib.GetFrameTime(), commandField.IsOpen);
                if (!commandField.IsOpen)
                {
                    ControlPanelKeyboard.Update(host.Scene, host.Hands);
                    VoiceChat.VoiceChatKeyboard.Update(host.Scene);
                }

                Raylib.BeginDrawing();
                host.RunFrame(() => renderer.Draw(host.Scene, host.Head));

                // After the frame, so that the first frame's components have started and hear it.
                focus.Update(Raylib.IsWindowFocused());
                title.Update();
                Hud.Draw(settings, receiver?.room ?? settings.Room, receiver?.MqttStatus?.Text, host.Hands, input.Reach, commandField, input.HoveredPart, lobes, replay?.Invoke()?.Text);
                var elapsed = Raylib.GetTime() - start;
                var done = limit.Reached(host.Scene, elapsed);
                if (done && settings.ScreenshotPath is { } path)
                {
                    WindowCapture.SaveScreenshot(path);
                }

                Raylib.EndDrawing();
                meter.FrameDone(host.Scene.Time.FrameCount);

                if (done)
                {
                    break;
                }
            }

            if (settings.WindowFrameRate == 0)
            {
                meter.Report(host.Scene.Time.FrameCount, host.Scene.Log);
            }

            host.Finish();
        }

        Raylib.CloseWindow();
        return host.ExitCode;
    }
}
