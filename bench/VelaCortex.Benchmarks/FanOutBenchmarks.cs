using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One run of the fan-out measurement per broker and class size; each prints a table row in the run's log:
/// | broker | N | students p50 | p99 | plain p50 | p99 | p99 ratio | within 1.5 x plain p99 + a frame | lost students / plain | memory per student | CPU per student |
/// (milliseconds; CPU is the whole process's, broker included when embedded, shared out over the students; memory is the
/// managed heap the students add, without the plain subscribers').
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[GcServer(true)] // The program's collector (its runtime configuration): a load run's students run under it.
public class FanOutBenchmarks
{
    [Params("embedded", "embedded-process", "mosquitto")]
    public string Broker { get; set; } = "embedded";

    [Params(30, 100, 300, 1000)]
    public int Students { get; set; } = 30;

    [Benchmark]
    public Task TeacherToClass() => FanOutMeasurement.RunAsync(Broker, Students, TimeSpan.FromSeconds(20));
}
