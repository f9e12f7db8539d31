using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>One run of the room-count latency measurement; its percentiles are printed in the run's log.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class RoomCountLatencyBenchmarks
{
    [Benchmark]
    public Task FirstHeartbeatToCount() => RoomCountLatencyMeasurement.RunAsync(500);
}
