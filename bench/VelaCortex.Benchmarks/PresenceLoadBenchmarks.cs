using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The people in the room for a class of 30 and for a school of 1,000 in 50 rooms, on mosquitto and on the embedded broker
/// in a process of its own; each run prints its table rows in the log (see <see cref="PresenceLoadMeasurement"/>).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[GcServer(true)] // The program's collector (its runtime configuration): a load run's headsets run under it.
public class PresenceLoadBenchmarks
{
    [Params("embedded-process", "mosquitto")]
    public string Broker { get; set; } = "mosquitto";

    [Params("30 in 1 room, all moving", "1000 in 50 rooms, all moving, the first room whole")]
    public string School { get; set; } = "30 in 1 room, all moving";

    [Benchmark]
    public Task People() => School.StartsWith("30", StringComparison.Ordinal)
        ? PresenceLoadMeasurement.RunAsync(Broker, 30, 1, 1.0)
        : PresenceLoadMeasurement.RunAsync(Broker, 1000, 50, 1.0, wholeHeadsets: 20);
}
