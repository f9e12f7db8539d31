using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.Benchmarks;

/// <summary>
/// What idle headless headsets cost: the program started as a load run of N students (N = 1 is a plain headless run) on
/// a mosquitto of its own, measured from outside like any process: the time from start to each "Connected" line, then,
/// ten seconds of its CPU time from 5 s after the last and again from 60 s after it (the steady state), and its resident
/// and proportional memory, per headset.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*IdleHeadset*"
/// </summary>
public static class IdleHeadsetMeasurement
{
    private const int ConnectionDelayMs = 500;

    public static async Task RunAsync(int headsets)
    {
        await using var server = await MeasurementBroker.StartAsync("mosquitto");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "VelaCortex.dll"), "--headless", "--headsets", headsets.ToString(CultureInfo.InvariantCulture),
            "--role", "student", "--seconds", "600", "--device-id", "idle", "--broker", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
            "--Broker:ConnectionDelayMs=" + ConnectionDelayMs.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var connected = new List<double>();
        var allConnected = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains("Connected to 127.0.0.1", StringComparison.Ordinal))
            {
                lock (connected)
                {
                    connected.Add(clock.Elapsed.TotalMilliseconds);
                    if (connected.Count == headsets)
                    {
                        allConnected.TrySetResult();
                    }
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await allConnected.Task.WaitAsync(TimeSpan.FromMinutes(3));
            // Early, the runtime still compiles hot code a second time; a minute on, the headset is in its steady state.
            await Task.Delay(5000);
            var early = await CpuPercentAsync(process.Id);
            await Task.Delay(45000);
            var steady = await CpuPercentAsync(process.Id);
            var (rss, pss) = Memory(process.Id);
            connected.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {headsets} | {connected[0]:F0} | {connected[^1]:F0} | {ConnectionDelayMs} | {early:F2}% | {early / headsets:F3}% | {steady:F2}% | {steady / headsets:F3}% | {rss / 1024.0:F0} MB | {pss / 1024.0:F0} MB | {rss / 1024.0 / headsets:F2} MB | {pss / 1024.0 / headsets:F2} MB |"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>The process's CPU over the next ten seconds, in percent of one core.</summary>
    private static async Task<double> CpuPercentAsync(int pid)
    {
        var before = CpuTicks(pid);
        var measuring = Stopwatch.StartNew();
        await Task.Delay(10000);
        return (CpuTicks(pid) - before) / 100.0 / measuring.Elapsed.TotalSeconds * 100;
    }

    /// <summary>User and system time of the process in clock ticks (100 a second on Linux).</summary>
    internal static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>Resident and proportional set size, in kB.</summary>
    internal static (long Rss, long Pss) Memory(int pid)
    {
        long rss = 0, pss = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "Rss:")
            {
                rss = long.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            else if (parts[0] == "Pss:")
            {
                pss = long.Parse(parts[1], CultureInfo.InvariantCulture);
            }
        }

        return (rss, pss);
    }
}
