using System.Collections.Concurrent;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// Notes the wall-clock moment a headset wrote each log line, so that a test times the headset's reaction from when it saw
/// something rather than from when it was sent: on a loaded machine the delivery to it is no part of its reaction.
/// </summary>
internal sealed class StampedLog : ILogSink
{
    private readonly ConcurrentQueue<(DateTimeOffset At, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        _lines.Enqueue((DateTimeOffset.UtcNow, message));

        // Bounded as the headset's own capture, for the long runs.
        if (_lines.Count > LogCapture.DefaultCapacity)
        {
            _lines.TryDequeue(out _);
        }
    }

    /// <summary>When the first line starting with <paramref name="prefix"/> was written; null before.</summary>
    public DateTimeOffset? FirstAt(string prefix)
    {
        foreach (var (at, message) in _lines)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                return at;
            }
        }

        return null;
    }
}
