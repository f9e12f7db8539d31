using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// A teacher's classroom in a 1280x720 window, as the program draws it: the brain model shown, the lecture hall's panorama
/// as the sky (the head looks level, so the sky shows above the walls), the screen's clips on libvlc. Needs a display.
/// </summary>
internal sealed class PresentationWindow : IDisposable
{
    private readonly HeadsetHost _host;
    private readonly SceneRenderer _renderer;
    private readonly VideoManager _screen;

    public PresentationWindow()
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
        _screen = _host.Scene.FindFirst<VideoManager>()!;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        _host.RunFrame(() => _renderer.Draw(_host.Scene, _host.Head));
        Raylib.EndDrawing();
    }

    /// <summary>Presses the first clip's button (a second press stops it) and lets it loop; waits for its first picture.</summary>
    public void ToggleFirstClip()
    {
        _screen.PlayClip(0);
        _screen.player!.IsLooping = true;
        var picture = _screen.player.TargetTexture!;
        var version = picture.Version;
        for (var i = 0; i < 300 && _screen.isPlaying && picture.Version == version; i++)
        {
            Frame();
            Thread.Sleep(5);
        }

        if (_screen.isPlaying && picture.Version == version)
        {
            throw new InvalidOperationException("The clip showed no picture on the screen.");
        }
    }

    public void PauseResume() => _screen.PauseResumeVideo();

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
        _host.Dispose();
    }
}
