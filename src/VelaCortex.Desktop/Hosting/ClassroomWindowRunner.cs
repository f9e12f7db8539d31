using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Input;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The whole class in one window: the teacher's view and each student's side by side in a grid, every one a headset of
/// its own with its own broker connection. The mouse and keyboard drive the teacher (the first headset) in its view; the
/// students follow over the broker, so what the teacher does shows in every view at once.
/// </summary>
public static class ClassroomWindowRunner
{
    private const int CaptionSize = 20;

    public static int Run(IReadOnlyList<HeadsetHost> hosts)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        var teacher = hosts[0];
        var settings = teacher.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {settings.Room} - the class");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        var input = new DesktopInputDriver(teacher.Scene, teacher.Hands, teacher.Head.Transform);
        var limit = RunLimit.From(settings);
        var start = Raylib.GetTime();
        var meter = new FrameRateMeter();
        var renderers = hosts.Select(h => new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), h.Scene.Log)).ToArray();
        var views = new RenderTexture2D[hosts.Count];
        var viewSize = Vector2.Zero;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var cells = Layout(hosts.Count, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (cells[0].Size != viewSize)
                {
                    viewSize = cells[0].Size;
                    Resize(views, viewSize);
                }

                input.Update(SceneRenderer.ToCamera3D(teacher.Head), Raylib.GetFrameTime(), cells[0]);
                ControlPanelKeyboard.Update(teacher.Scene, teacher.Hands);
                for (var i = 0; i < hosts.Count; i++)
                {
                    var (host, renderer) = (hosts[i], renderers[i]);
                    Raylib.BeginTextureMode(views[i]);
                    host.RunFrame(() => renderer.Draw(host.Scene, host.Head));
                    if (i == 0)
                    {
                        Hud.Draw(settings, teacher.Hands, input.Reach);
                    }

                    Raylib.EndTextureMode();
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                for (var i = 0; i < hosts.Count; i++)
                {
                    var texture = views[i].Texture;

                    // Render textures are stored bottom up.
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), cells[i], Vector2.Zero, 0f, Color.White);
                    Raylib.DrawText(Caption(hosts[i], i), (int)cells[i].X + 8, (int)(cells[i].Y + cells[i].Height) - CaptionSize - 6, CaptionSize, Color.RayWhite);
                }

                var done = limit.Reached(teacher.Scene, Raylib.GetTime() - start);
                if (done && settings.ScreenshotPath is { } path)
                {
                    WindowCapture.SaveScreenshot(path);
                }

                Raylib.EndDrawing();
                meter.FrameDone(teacher.Scene.Time.FrameCount);
                if (done)
                {
                    break;
                }
            }

            if (settings.WindowFrameRate == 0)
            {
                meter.Report(teacher.Scene.Time.FrameCount, teacher.Scene.Log, $" of the class in one window ({hosts.Count} views)");
            }
        }
        finally
        {
            for (var i = hosts.Count - 1; i >= 0; i--)
            {
                hosts[i].Finish();
                renderers[i].Dispose();
                if (views[i].Id != 0)
                {
                    Raylib.UnloadRenderTexture(views[i]);
                }
            }

            Raylib.CloseWindow();
        }

        return hosts.Select(h => h.ExitCode).FirstOrDefault(code => code != 0);
    }

    /// <summary>Equal cells in a grid of as many columns as needed for a near-square layout, left to right, top to bottom.</summary>
    public static Rectangle[] Layout(int views, int width, int height)
    {
        var columns = (int)Math.Ceiling(Math.Sqrt(views));
        var rows = (views + columns - 1) / columns;
        var size = new Vector2(width / columns, height / rows);
        return [.. Enumerable.Range(0, views).Select(i => new Rectangle(new Vector2(i % columns, i / columns) * size, size))];
    }

    private static string Caption(HeadsetHost host, int index)
        => (host.Settings.IsTeacher ? "Teacher" : "Student " + index) + " - " + host.Scene.App.DeviceUniqueIdentifier;

    private static void Resize(RenderTexture2D[] views, Vector2 size)
    {
        for (var i = 0; i < views.Length; i++)
        {
            if (views[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(views[i]);
            }

            views[i] = Raylib.LoadRenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y));
        }
    }
}
