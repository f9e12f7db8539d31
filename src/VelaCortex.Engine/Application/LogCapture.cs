namespace VelaCortex.Engine;

/// <summary>
/// Keeps the most recent log lines in memory, for tests and for looking back at a run. Bounded: once full, each new line
/// pushes out the oldest, so a headset that runs for days keeps the same few megabytes.
/// </summary>
public sealed class LogCapture : ILogSink
{
    public const int DefaultCapacity = 10_000;

    private readonly LogLine[] _ring;
    private readonly Lock _gate = new();
    private int _next;
    private int _count;

    public LogCapture(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new LogLine[capacity];
    }

    /// <summary>Lines pushed out since the capture was created or cleared.</summary>
    public long Dropped { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _ring[_next] = new LogLine(level, message);
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length)
            {
                _count++;
            }
            else
            {
                Dropped++;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new LogLine[_count];
                var first = (_next - _count + _ring.Length) % _ring.Length;
                for (var i = 0; i < _count; i++)
                {
                    lines[i] = _ring[(first + i) % _ring.Length];
                }

                return lines;
            }
        }
    }

    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;

    public int Count(LogLevel level, string message)
    {
        lock (_gate)
        {
            var matches = 0;
            for (var i = 0; i < _count; i++)
            {
                var line = _ring[i];
                if (line.Level == level && line.Message == message)
                {
                    matches++;
                }
            }

            return matches;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _next = 0;
            _count = 0;
            Dropped = 0;
        }
    }
}
