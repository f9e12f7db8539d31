namespace VelaCortex.Engine;

/// <summary>The engine's log at three levels. Thread-safe; sinks are added before the scene runs.</summary>
public sealed class EngineLog
{
    private volatile ILogSink[] _sinks = [];
    private readonly Lock _gate = new();

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error's full description: its type, message and stack trace.</summary>
    public void Error(Exception error) => Write(LogLevel.Error, FullDescription(error));

    public static string FullDescription(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.ToString();
    }

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            sink.Write(level, message);
        }
    }
}
