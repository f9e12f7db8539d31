using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.Benchmarks;

/// <summary>
/// What idle headless headsets cost: the program started as a load run of N students (N = 1 is a plain headless run) on
/// a mosquitto of its own, measured from outside like any process: the time from start to each "Connected" line, then,
/// five seconds after the last, ten seconds of its CPU time and its resident and proportional memory, per headset.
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
            await Task.Delay(5000);
            var before = CpuTicks(process.Id);
            var measuring = Stopwatch.StartNew();
            await Task.Delay(10000);
            var cpuPercent = (CpuTicks(process.Id) - before) / 100.0 / measuring.Elapsed.TotalSeconds * 100;
            var (rss, pss) = Memory(process.Id);
            connected.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {headsets} | {connected[0]:F0} | {connected[^1]:F0} | {ConnectionDelayMs} | {cpuPercent:F2}% | {cpuPercent / headsets:F3}% | {rss / 1024.0:F0} MB | {pss / 1024.0:F0} MB | {rss / 1024.0 / headsets:F2} MB | {pss / 1024.0 / headsets:F2} MB |"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>User and system time of the process in clock ticks (100 a second on Linux).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>Resident and proportional set size, in kB.</summary>
    private static (long Rss, long Pss) Memory(int pid)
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
