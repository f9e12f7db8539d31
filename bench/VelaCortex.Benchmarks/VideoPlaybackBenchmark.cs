using BenchmarkDotNet.Attributes;
using VelaCortex.Desktop.Media;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The main thread's share of playing a 640x360 clip at 30 frames per second through libvlc (decoding runs on libvlc's
/// threads): <see cref="PlayingFrame"/> is one frame's <c>Advance</c> on the shipped axial sweep, looping, mostly without a
/// new picture (the window draws faster than the clip's 30 pictures a second); <see cref="NewPicture"/> is the extra work of
/// a frame that takes a new picture: one 640x360 RGBA copy into the screen's texture. Bytes allocated per frame come from the
/// memory diagnoser; the aim is 0 B. The texture's upload to the GPU is part of the window benchmark's frame.
/// </summary>
[MemoryDiagnoser]
public class VideoPlaybackBenchmark
{
    private const int Width = 640;
    private const int Height = 360;

    private readonly Texture2D _target = new("screen", Width, Height);
    private readonly VideoFrameExchange _exchange = new();
    private VlcVideoBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new EngineLog();
        log.AddSink(new Desktop.Hosting.ConsoleLogSink());
        _backend = new VlcVideoBackend(log, withSound: false);
        _backend.Open(new VideoClip("Axial sweep", 12, Path.Combine(AppContext.BaseDirectory, "assets", "media", "clips", "axial.mp4")));
        _backend.IsLooping = true;
        _backend.Play();
        for (var i = 0; i < 500 && _backend.FramesShown == 0; i++)
        {
            Thread.Sleep(10);
            _backend.Advance(0.01, _target);
        }

        if (_backend.FramesShown == 0)
        {
            throw new InvalidOperationException("The clip showed no picture.");
        }

        _exchange.Allocate(Width, Height + 8);
    }

    [Benchmark]
    public void PlayingFrame() => _backend.Advance(1 / 72.0, _target);

    [Benchmark]
    public bool NewPicture()
    {
        _exchange.Publish();
        var taken = _exchange.TakeNewest(_target.Pixels, Width, Height, (Width, Height));
        _target.MarkChanged();
        return taken;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// pictures shown during the run: {_backend.FramesShown} of {_backend.FramesDecoded} decoded");
        _backend.Dispose();
        _exchange.Dispose();
    }
}
