using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One unpaced window frame of a teacher's classroom at 1280x720: the brain model shown, the lecture hall's panorama as
/// the sky (the head looks level, so the sky shows above the walls), and with <see cref="VideoPlaying"/> the axial sweep
/// playing on the screen through libvlc, looping, its new pictures uploaded to the GPU as they come. Needs a display
/// (xvfb-run). The aim is at least 72 frames per second, at most 13.9 ms per frame.
/// </summary>
public class PresentationWindowBenchmark
{
    private HeadsetHost _host = null!;
    private SceneRenderer _renderer = null!;

    [Params(true, false)]
    public bool VideoPlaying { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var settings = DesktopSettings.Load(["--Broker:Port=" + FreePort.Next(), "--uncapped"], new Dictionary<string, string?>(), Path.GetTempPath());
        _host = new HeadsetHost(settings, "bench-presentation", new ManualClock());
        _host.Head.Transform.SetPositionAndRotation(HeadsetHost.HeadStart, Quaternion.Identity);
        _host.Step(60);
        if (_host.Scene.Environment.Skybox?.MainTexture is null)
        {
            throw new InvalidOperationException("The first environment must draw a panorama.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VelaCortex presentation benchmark");
        Raylib.SetTargetFPS(0);
        _renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), _host.Scene.Log);
        if (VideoPlaying)
        {
            var screen = _host.Scene.FindFirst<VideoManager>()!;
            screen.PlayClip(0);
            screen.player!.IsLooping = true;
            for (var i = 0; i < 300 && screen.player.TargetTexture!.Version < 2; i++)
            {
                Frame();
                Thread.Sleep(5);
            }

            if (screen.player.TargetTexture!.Version < 2)
            {
                throw new InvalidOperationException("The clip showed no picture on the screen.");
            }
        }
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
