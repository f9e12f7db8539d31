using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One unpaced window frame of a teacher's classroom at 1280x720 with every shell of the brain cut through its centre,
/// the caps drawn and the marker and laser shown: the frame's scene step and its drawing. Needs a display (xvfb-run).
/// The target is at least 72 frames per second, that is at most 13.9 ms per frame. With <see cref="ModelShown"/> false the
/// same scene runs with the brain's parts hidden, for what the rest of the classroom costs.
/// </summary>
public class AnatomyWindowBenchmark
{
    private HeadsetHost _host = null!;
    private SceneRenderer _renderer = null!;

    [Params(true, false)]
    public bool ModelShown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var settings = DesktopSettings.Load(["--Broker:Port=" + FreePort.Next(), "--uncapped"], new Dictionary<string, string?>(), Path.GetTempPath());
        _host = new HeadsetHost(settings, "bench-window", new ManualClock());
        _host.Step(60);
        AnatomyScript.CutEveryShell(_host);
        var center = _host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[0].Position;
        AnatomyScript.PointMarker(_host, center + new Vector3(0f, -0.04f, 0f), distance: 0.45f);
        if (_host.Scene.FindFirst<BrainMarker>()!.laserSpot is not { ActiveSelf: true })
        {
            throw new InvalidOperationException("The marker's laser must hit the model.");
        }

        if (!ModelShown)
        {
            foreach (var part in _host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>()!.models)
            {
                part.SetActive(false);
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VelaCortex anatomy benchmark");
        Raylib.SetTargetFPS(0);
        _renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), _host.Scene.Log);
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _host.RunFrame(() => _renderer.Draw(_host.Scene, _host.Head));
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
        _host.Dispose();
    }
}
