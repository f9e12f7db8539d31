using BenchmarkDotNet.Attributes;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Benchmarks;

/// <summary>
/// An idle headless student with the whole classroom scene: one frame (at 72 frames per second, 1% of a core is 139 µs),
/// and building another headset in a process that has read the brain model already (a load run's cost per headset).
/// The broker is never reached: the connection waits for a day.
/// </summary>
[MemoryDiagnoser]
public class HeadsetFrameBenchmarks
{
    private DesktopSettings _settings = null!;
    private HeadsetHost _student = null!;

    [GlobalSetup]
    public void Setup()
    {
        _settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = "student",
            ["Headless:Enabled"] = "true",
            ["Broker:Host"] = "127.0.0.1:9",
            ["Broker:ConnectionDelayMs"] = "86400000",
        });
        _student = HeadsetHost.CreateHeadless(_settings, "bench-student");
        _student.Step(200);
    }

    [Benchmark]
    public void IdleFrame() => _student.Step();

    [Benchmark]
    public void BuildHeadset()
    {
        using var headset = HeadsetHost.CreateHeadless(_settings, "bench-build");
        headset.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _student.Dispose();
}
