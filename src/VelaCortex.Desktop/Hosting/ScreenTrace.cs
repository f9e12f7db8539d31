using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Appends the screen's state to a file after every frame, one line each: the wall-clock time in Unix milliseconds, then
/// "playing", "paused", "ended" or "none", the clip's position in seconds and the clip's name. Every headset on a machine
/// reads the same wall clock, so tests and bots line up the traces of separate processes. A write that fails ends the
/// trace with one line; the headset runs on.
/// </summary>
public sealed class ScreenTrace : Component
{
    public string path = "";
    public TimeProvider time = TimeProvider.System;

    private StreamWriter? _writer;
    private VideoManager? _screen;
    private bool _stopped;

    protected override void OnFrame()
    {
        if (_stopped)
        {
            return;
        }

        _screen ??= Scene.FindFirst<VideoManager>();
        try
        {
            _writer ??= new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
            _writer.WriteLine(Line());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _stopped = true;
            Scene.Log.Error($"Screen trace: writing {path} stopped ({error.Message}); the headset runs on.");
            Close();
        }
    }

    protected override void OnApplicationQuit() => Close();

    private string Line()
    {
        var now = (time.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        var player = _screen is { isPlaying: true } screen ? screen.player : null;
        if (player?.Clip is not { } clip)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{now:F3} none 0");
        }

        var state = player.IsPlaying ? "playing" : player.HasEnded ? "ended" : "paused";
        return string.Create(CultureInfo.InvariantCulture, $"{now:F3} {state} {player.Time:F3} {clip.Name}");
    }

    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
            // What the disk did not take was reported when the trace stopped.
        }

        _writer = null;
    }
}
