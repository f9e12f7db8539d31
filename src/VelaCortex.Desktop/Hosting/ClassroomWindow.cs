using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Input;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The whole class in one window: the teacher's view and each student's side by side in a grid, every one a headset of
/// its own with its own broker connection. The mouse and keyboard drive the teacher (the first headset) in its view; the
/// students follow over the broker, so what the teacher does shows in every view at once.
/// </summary>
public sealed class ClassroomWindow : IDisposable
{
    private const int CaptionSize = 20;

    private readonly IReadOnlyList<HeadsetHost> _hosts;
    private readonly HeadsetHost _teacher;
    private readonly MQTTReceiver? _teacherReceiver;
    private readonly DesktopInputDriver _input;
    private readonly CommandTextField _commandField = new();
    private readonly SpeechClient? _speech;

    // The legend of the model's lobes, as the single window shows it.
    private readonly IReadOnlyList<BrainLobeColor> _lobes;
    private readonly SceneRenderer[] _renderers;
    private readonly RenderTexture2D[] _views;
    private Vector2 _viewSize;
    private readonly WindowTitle _title;
    private bool _disposed;

    /// <summary>Opens the window; <paramref name="hosts"/>[0] is the teacher.</summary>
    public ClassroomWindow(IReadOnlyList<HeadsetHost> hosts)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        _hosts = hosts;
        _teacher = hosts[0];
        var settings = _teacher.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {settings.Room} - the class");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        _input = new DesktopInputDriver(_teacher.Scene, _teacher.Hands, _teacher.Head.Transform);
        _speech = _teacher.Scene.FindFirst<SpeechClient>();
        _teacherReceiver = _teacher.Scene.FindFirst<MQTTReceiver>();
        _title = new WindowTitle(_teacherReceiver, settings.Room, room => $"VelaCortex - {room} - the class");
        _lobes = _teacher.Scene.FindFirst<SliceManager>() is null ? [] : BrainModelAssets.Default.Manifest.lobes;
        _renderers = [.. hosts.Select(h => new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), h.Scene.Log))];
        _views = new RenderTexture2D[hosts.Count];
    }

    /// <summary>Runs the class until the window closes or the teacher's run limit is reached; returns the first failing exit status, else 0.</summary>
    public static int Run(IReadOnlyList<HeadsetHost> hosts)
    {
        var settings = hosts[0].Settings;
        var limit = RunLimit.From(settings);
        var meter = new FrameRateMeter();
        using (var window = new ClassroomWindow(hosts))
        {
            var start = Raylib.GetTime();
            while (!Raylib.WindowShouldClose())
            {
                var done = false;
                window.Frame(() =>
                {
                    done = limit.Reached(hosts[0].Scene, Raylib.GetTime() - start);
                    if (done && settings.ScreenshotPath is { } path)
                    {
                        WindowCapture.SaveScreenshot(path);
                    }
                });
                meter.FrameDone(hosts[0].Scene.Time.FrameCount);
                if (done)
                {
                    break;
                }
            }

            if (settings.WindowFrameRate == 0)
            {
                meter.Report(hosts[0].Scene.Time.FrameCount, hosts[0].Scene.Log, $" of the class in one window ({hosts.Count} views)");
            }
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

    /// <summary>One frame of every headset, each drawn into its view; <paramref name="beforeShown"/> runs once the window holds the whole frame.</summary>
    public void Frame(Action? beforeShown = null)
    {
        var cells = Layout(_hosts.Count, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (cells[0].Size != _viewSize)
        {
            _viewSize = cells[0].Size;
            ResizeViews();
        }

        _commandField.Update(_speech);
        _input.Update(SceneRenderer.ToCamera3D(_teacher.Head), Raylib.GetFrameTime(), _commandField.IsOpen, cells[0]);
        if (!_commandField.IsOpen)
        {
            ControlPanelKeyboard.Update(_teacher.Scene, _teacher.Hands);
            VoiceChat.VoiceChatKeyboard.Update(_teacher.Scene);
        }

        for (var i = 0; i < _hosts.Count; i++)
        {
            var (host, renderer) = (_hosts[i], _renderers[i]);
            Raylib.BeginTextureMode(_views[i]);
            host.RunFrame(() => renderer.Draw(host.Scene, host.Head));
            if (i == 0)
            {
                Hud.Draw(_teacher.Settings, _teacher.Settings.Room, _teacherReceiver?.MqttStatus?.Text, _teacher.Hands, _input.Reach, _commandField, _input.HoveredPart, _lobes);
            }

            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (var i = 0; i < _hosts.Count; i++)
        {
            var texture = _views[i].Texture;

            // Render textures are stored bottom up.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), cells[i], Vector2.Zero, 0f, Color.White);
            Raylib.DrawText(Caption(_hosts[i]), (int)cells[i].X + 8, (int)(cells[i].Y + cells[i].Height) - CaptionSize - 6, CaptionSize, Color.RayWhite);
        }

        _title.Update();
        beforeShown?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>Finishes every headset (the teacher, who may hold the embedded broker, last) and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (var i = _hosts.Count - 1; i >= 0; i--)
        {
            _hosts[i].Finish();
            _renderers[i].Dispose();
            if (_views[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(_views[i]);
            }
        }

        _input.Dispose();
        Raylib.CloseWindow();
    }

    private static string Caption(HeadsetHost host)
        => host.Settings.Name + (host.Settings.IsTeacher ? " (teacher)" : "");

    private void ResizeViews()
    {
        for (var i = 0; i < _views.Length; i++)
        {
            if (_views[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(_views[i]);
            }

            _views[i] = Raylib.LoadRenderTexture(Math.Max(1, (int)_viewSize.X), Math.Max(1, (int)_viewSize.Y));
        }
    }
}
