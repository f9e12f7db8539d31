using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One run of each connection-recovery measurement; the figures are printed in the run's log (the time that
/// BenchmarkDotNet reports is the whole measurement's and says nothing by itself).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ConnectionRecoveryBenchmarks
{
    [Params("half-open", "restart")]
    public string Fault { get; set; } = "half-open";

    [Benchmark]
    public void Recover()
    {
        if (Fault == "half-open")
        {
            ConnectionRecoveryMeasurement.HalfOpen(trials: 5, giveUpSeconds: 60);
        }
        else
        {
            ConnectionRecoveryMeasurement.BrokerRestarts(restarts: 30);
        }
    }
}
