using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One run of the video start measurement; its percentiles are printed in the run's log (the time that BenchmarkDotNet
/// reports is the whole measurement's and says nothing by itself).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class VideoStartBenchmark
{
    [Benchmark]
    public Task StudentScreenFirstPicture() => VideoStartMeasurement.RunAsync(30);
}
