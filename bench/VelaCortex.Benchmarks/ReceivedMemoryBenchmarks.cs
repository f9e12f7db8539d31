using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One run of the received-memory measurement per case; the heap figures are printed in the run's log (the time that
/// BenchmarkDotNet reports is the whole measurement's and says nothing by itself).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ReceivedMemoryBenchmarks
{
    /// <summary>"500000 valid": small visibility commands; "300 rejected 1MB": a model index of a million digits each.</summary>
    [Params("500000 valid", "300 rejected 1MB")]
    public string Case { get; set; } = "500000 valid";

    [Benchmark]
    public Task AfterReceiving() => Case.StartsWith("500000", StringComparison.Ordinal)
        ? ReceivedMemoryMeasurement.RunAsync(500_000, 0)
        : ReceivedMemoryMeasurement.RunAsync(300, 1_000_000);
}
