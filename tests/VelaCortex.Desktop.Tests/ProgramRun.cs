using System.Diagnostics;

namespace VelaCortex.Desktop.Tests;

/// <summary>Runs the built program as a child process and collects its output.</summary>
internal sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "VelaCortex.dll");

    /// <summary>
    /// Runs the program with <paramref name="args"/>; a run that names no broker port gets a free one, so it never meets
    /// the broker of whatever else runs on this machine on the default port.
    /// </summary>
    public static async Task<ProgramRun> StartAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        List<string> arguments = [.. args];
        if (!arguments.Exists(a => a.StartsWith("--Broker:Port", StringComparison.OrdinalIgnoreCase)))
        {
            arguments.Add("--Broker:Port=" + FreePort.Next().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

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
