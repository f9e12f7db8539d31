using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Writes the engine's log to the console: information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Information:
                    Console.Out.WriteLine(message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("warning: " + message);
                    break;
                default:
                    Console.Error.WriteLine("error: " + message);
                    break;
            }
        }
    }
}
