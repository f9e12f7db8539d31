using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One run of the latency measurement per broker; its percentiles are printed in the run's log (the time that
/// BenchmarkDotNet reports is the whole measurement's and says nothing by itself).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class MessagingLatencyBenchmarks
{
    [Params("embedded", "mosquitto")]
    public string Broker { get; set; } = "embedded";

    [Benchmark]
    public Task TeacherToStudent() => MessagingLatencyMeasurement.RunAsync(Broker, 1000);
}
