namespace VelaCortex.Engine;

/// <summary>Where log lines go: the console in the host, a capture in tests. May be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
