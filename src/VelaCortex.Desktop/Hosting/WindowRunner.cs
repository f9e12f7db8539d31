using System.Globalization;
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
    public static int Run(HeadsetHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = host.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {(settings.IsTeacher ? "Teacher" : "Student")} - {settings.Room}");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        var input = new DesktopInputDriver(host.Scene, host.Hands, host.Head.Transform);
        // The legend of the model's lobes, read from the asset the model was built from (a scene without the model has none).
        IReadOnlyList<BrainLobeColor> lobes = host.Scene.FindFirst<SliceManager>() is null ? [] : BrainModelAssets.Default.Manifest.lobes;
        var commandField = new CommandTextField();
        var speech = host.Scene.FindFirst<SpeechClient>();
        var limit = RunLimit.From(settings);
        var receiver = host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>();
        var start = Raylib.GetTime();

        // The frame rate is measured after the first frames, which connect to the broker and upload meshes and textures.
        const long warmUpFrames = 60;
        var measureFrom = double.NaN;
        using (var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), host.Scene.Log))
        {
            var focus = new WindowFocus(host.Scene);
            while (!Raylib.WindowShouldClose())
            {
                commandField.Update(speech);
                input.Update(SceneRenderer.ToCamera3D(host.Head), Raylib.GetFrameTime(), commandField.IsOpen);
                if (!commandField.IsOpen)
                {
                    ControlPanelKeyboard.Update(host.Scene, host.Hands);
                }

                Raylib.BeginDrawing();
                host.RunFrame(() => renderer.Draw(host.Scene, host.Head));

                // After the frame, so that the first frame's components have started and hear it.
                focus.Update(Raylib.IsWindowFocused());
                Hud.Draw(settings, receiver?.room ?? settings.Room, host.Hands, input.Reach, commandField, input.HoveredPart, lobes);
                var elapsed = Raylib.GetTime() - start;
                var done = limit.Reached(host.Scene, elapsed);
                if (done && settings.ScreenshotPath is { } path)
                {
                    SaveScreenshot(path);
                }

                Raylib.EndDrawing();
                if (host.Scene.Time.FrameCount == warmUpFrames)
                {
                    measureFrom = Raylib.GetTime();
                }

                if (done)
                {
                    break;
                }
            }

            var measuredFrames = host.Scene.Time.FrameCount - warmUpFrames;
            if (settings.WindowFrameRate == 0 && measuredFrames > 0)
            {
                var seconds = Raylib.GetTime() - measureFrom;
                host.Scene.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Average frame rate: {measuredFrames / seconds:0.0} fps over {measuredFrames} frames after the first {warmUpFrames}, at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}."));
            }

            host.Finish();
        }

        Raylib.CloseWindow();
        return host.ExitCode;
    }

    /// <summary>Saves the frame drawn so far (before it is shown, while the back buffer still holds it).</summary>
    private static void SaveScreenshot(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }

        // The 2D overlay is still batched; draw it before reading the frame back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
