using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>One replay of the sample lesson per broker and speed; the timing error is printed in the run's log.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LessonReplayBenchmarks
{
    [Params("embedded", "mosquitto")]
    public string Broker { get; set; } = "embedded";

    [Params(1.0, 4.0)]
    public double Speed { get; set; } = 1;

    [Benchmark]
    public Task ReplayAgainstRecording() => LessonReplayMeasurement.RunAsync(Broker, Speed);
}
