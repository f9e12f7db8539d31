using System.Diagnostics;

namespace VelaCortex.Benchmarks;

/// <summary>Starts this benchmark program again in one of its hidden modes, as "dotnet VelaCortex.Benchmarks.dll" or as its own executable.</summary>
internal static class BenchmarkProcess
{
    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("This process has no path to start again.");
        string[] all = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [typeof(BenchmarkProcess).Assembly.Location, .. arguments] : arguments;
        return new ProcessStartInfo(host, all) { UseShellExecute = false, RedirectStandardInput = true };
    }
}
