using BenchmarkDotNet.Attributes;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The main thread's GPU side of a new video picture: uploading the screen's changed 640x360 texture, as the renderer does
/// once per new picture (30 times a second for the shipped clips). Needs a display (xvfb-run); under Mesa's software
/// renderer the upload is a copy in memory.
/// </summary>
[MemoryDiagnoser]
public class VideoUploadBenchmark
{
    private readonly Engine.Texture2D _picture = new("screen", 640, 360);
    private GpuTextures _gpu = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "VelaCortex upload benchmark");
        _gpu = new GpuTextures();
        _gpu.Get(_picture);
    }

    [Benchmark]
    public uint Upload()
    {
        _picture.MarkChanged();
        return _gpu.Get(_picture).Id;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}
