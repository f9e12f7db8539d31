using System.Diagnostics;
using System.Globalization;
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
    private const int CaptionSize = 16;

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
    private readonly double[] _viewMilliseconds;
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (settings.Multisampling ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, $"VelaCortex - {settings.Room} - the class");
        Raylib.SetTargetFPS(settings.WindowFrameRate);
        _input = new DesktopInputDriver(_teacher.Scene, _teacher.Hands, _teacher.Head.Transform);
        _speech = _teacher.Scene.FindFirst<SpeechClient>();
        _teacherReceiver = _teacher.Scene.FindFirst<MQTTReceiver>();
        _title = new WindowTitle(_teacherReceiver, settings.Room, room => $"VelaCortex - {room} - the class");
        _lobes = _teacher.Scene.FindFirst<SliceManager>() is null ? [] : BrainModelAssets.Default.Manifest.lobes;
        _renderers = [.. hosts.Select(h => new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), h.Scene.Log))];
        _views = new RenderTexture2D[hosts.Count];
        _viewMilliseconds = new double[hosts.Count];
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

    /// <summary>
    /// The teacher's view large in the top left corner, k - 1 of k tiles wide and high, and the students' views in the
    /// tiles around it: down the right column, then along the bottom row from the left (k is at least 3, and large enough
    /// for every student). One view alone fills the window.
    /// </summary>
    public static Rectangle[] Layout(int views, int width, int height)
    {
        if (views <= 1)
        {
            return [new Rectangle(0, 0, width, height)];
        }

        var students = views - 1;
        var k = Math.Max(3, (students + 2) / 2);
        var tile = new Vector2(width / k, height / k);
        var cells = new Rectangle[views];
        cells[0] = new Rectangle(0, 0, tile.X * (k - 1), tile.Y * (k - 1));
        for (var i = 0; i < students; i++)
        {
            var at = i < k ? new Vector2(k - 1, i) : new Vector2(i - k, k - 1);
            cells[i + 1] = new Rectangle(at * tile, tile);
        }

        return cells;
    }

    /// <summary>One frame of every headset, each drawn into its view; <paramref name="beforeShown"/> runs once the window holds the whole frame.</summary>
    public void Frame(Action? beforeShown = null)
    {
        var cells = Layout(_hosts.Count, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ResizeViews(cells);

        FrameKeys.BeginFrame();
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
            var view = _views[i];
            var started = Stopwatch.GetTimestamp();
            host.RunFrame(() => renderer.Draw(host.Scene, host.Head, view));

            // Smoothed over about half a second, so the caption can be read.
            _viewMilliseconds[i] += (Stopwatch.GetElapsedTime(started).TotalMilliseconds - _viewMilliseconds[i]) * 0.03;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (var i = 0; i < _hosts.Count; i++)
        {
            var texture = _views[i].Texture;

            // Render textures are stored bottom up.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), cells[i], Vector2.Zero, 0f, Color.White);
            var caption = Caption(_hosts[i], Raylib.GetFPS(), _viewMilliseconds[i]);
            var (x, y) = ((int)cells[i].X + 4, (int)(cells[i].Y + cells[i].Height) - CaptionSize - 8);
            Raylib.DrawRectangle(x, y - 2, Raylib.MeasureText(caption, CaptionSize) + 8, CaptionSize + 6, new Color(0, 0, 0, 190));
            Raylib.DrawText(caption, x + 4, y + 1, CaptionSize, Color.RayWhite);
        }

        // The teacher's overlay goes onto the window, whose coordinates it lays itself out in: its status lines then stand in
        // the bottom row, under the teacher's view.
        Hud.Draw(_teacher.Settings, _teacher.Settings.Room, _teacherReceiver?.MqttStatus?.Text, _teacher.Hands, _input.Reach, _commandField, _input.HoveredPart, _lobes);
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

    /// <summary>Who the view is and how it runs: "Alice - 60 fps (4.1 ms)", the window's rate and the view's own share of each frame.</summary>
    internal static string Caption(HeadsetHost host, int framesPerSecond, double milliseconds)
        => string.Create(CultureInfo.InvariantCulture, $"{host.Settings.Name}{(host.Settings.IsTeacher ? " (teacher)" : "")} - {framesPerSecond} fps ({milliseconds:0.0} ms)");

    /// <summary>Each view's render texture the size of its tile, made again only when the tile's size changes.</summary>
    private void ResizeViews(Rectangle[] cells)
    {
        for (var i = 0; i < _views.Length; i++)
        {
            var (width, height) = (Math.Max(1, (int)cells[i].Width), Math.Max(1, (int)cells[i].Height));
            if (_views[i].Id != 0 && _views[i].Texture.Width == width && _views[i].Texture.Height == height)
            {
                continue;
            }

            if (_views[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(_views[i]);
            }

            _views[i] = Raylib.LoadRenderTexture(width, height);
        }
    }
}
