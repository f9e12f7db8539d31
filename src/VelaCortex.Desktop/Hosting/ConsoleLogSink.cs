using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Writes the engine's log to the console: information to standard output, warnings and errors to standard error; each
/// line after <paramref name="prefix"/> (a load run's headsets name themselves).
/// </summary>
public sealed class ConsoleLogSink(string prefix = "") : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Information:
                    Console.Out.WriteLine(prefix + message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine(prefix + "warning: " + message);
                    break;
                default:
                    Console.Error.WriteLine(prefix + "error: " + message);
                    break;
            }
        }
    }
}
