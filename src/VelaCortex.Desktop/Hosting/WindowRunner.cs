using Raylib_cs;
using VelaCortex.Desktop.Input;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Desktop.Composition;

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
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {settings.Room}");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        var input = new DesktopInputDriver(host.Scene, host.Hands, host.Head.Transform);
        var limit = RunLimit.From(settings);
        var start = Raylib.GetTime();

        var meter = new FrameRateMeter();
        using (var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), host.Scene.Log))
        {
            while (!Raylib.WindowShouldClose())
            {
                input.Update(SceneRenderer.ToCamera3D(host.Head), Raylib.GetFrameTime());
                ControlPanelKeyboard.Update(host.Scene, host.Hands);
                Raylib.BeginDrawing();
                host.RunFrame(() => renderer.Draw(host.Scene, host.Head));
                Hud.Draw(settings, host.Hands, input.Reach);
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
