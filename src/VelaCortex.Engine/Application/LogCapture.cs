namespace VelaCortex.Engine;

/// <summary>Keeps every log line in memory, for tests and for the snapshot of a headless run.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogLine> _lines = [];
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add(new LogLine(level, message));
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (_gate)
        {
            return _lines.Exists(l => l.Level == level && l.Message == message);
        }
    }

    public int Count(LogLevel level, string message)
    {
        lock (_gate)
        {
            return _lines.Count(l => l.Level == level && l.Message == message);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
