using System.Diagnostics;

namespace VelaCortex.Desktop.Tests;

/// <summary>Runs the built program as a child process and collects its output.</summary>
internal sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "VelaCortex.dll");

    /// <summary>Runs the program with <paramref name="args"/>, on a broker port of its own unless they name one (<see cref="OwnBrokerPort"/>).</summary>
    public static async Task<ProgramRun> StartAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var arguments = OwnBrokerPort.Added(args);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        await process.WaitForExitAsync(timeout.Token);
        return new ProgramRun(process.ExitCode, await output, await error);
    }
}
