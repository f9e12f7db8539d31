using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>One run of the directory under a school's load; the figures are printed in the run's log.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class DirectoryLoadBenchmarks
{
    [Benchmark]
    public Task ThousandHeadsetsInFiftyRooms() => DirectoryLoadMeasurement.RunAsync(1000, 50);
}
