using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One idle measurement per number of headsets in the process; each prints a table row in the run's log:
/// | headsets | first connected (ms from start) | last connected | connection delay | process CPU at 5-15 s | per headset | process CPU at 60-70 s | per headset | RSS | PSS | RSS per headset | PSS per headset |
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class IdleHeadsetBenchmarks
{
    [Params(1, 100, 1000)]
    public int Headsets { get; set; } = 1;

    [Benchmark]
    public Task Idle() => IdleHeadsetMeasurement.RunAsync(Headsets);
}
