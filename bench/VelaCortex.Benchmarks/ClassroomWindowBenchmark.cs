using System.Globalization;
using BenchmarkDotNet.Attributes;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One unpaced frame of the class in one window at 1600x900: the teacher and <see cref="Students"/> students, each a
/// whole headset drawn into its own view, over the embedded broker. Needs a display (xvfb-run). Frames per second are
/// 1000 / the mean in milliseconds.
/// </summary>
public class ClassroomWindowBenchmark
{
    private ClassroomWindow _window = null!;

    [Params(3)]
    public int Students { get; set; } = 3;

    [GlobalSetup]
    public void Setup()
    {
        var port = FreePort.Next();
        var settings = DesktopSettings.Load(["--classroom", Students.ToString(CultureInfo.InvariantCulture), "--uncapped", "--width", "1600", "--height", "900", "--Broker:Port=" + port, "--Broker:ConnectionDelayMs=0"], new Dictionary<string, string?>(), Path.GetTempPath());
        var plan = HeadsetFleet.Plan(settings with { Headsets = Students + 1 }, "bench-class");
        _window = new ClassroomWindow([.. plan.Select(p => new HeadsetHost(p, p.DeviceId!, new StopwatchClock()))]);
        for (var i = 0; i < 60; i++)
        {
            _window.Frame();
        }
    }

    [Benchmark]
    public void Frame() => _window.Frame();

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
