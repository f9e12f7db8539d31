using BenchmarkDotNet.Attributes;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One unpaced window frame of a teacher's classroom at 1280x720 (<see cref="PresentationWindow"/>): the brain model, the
/// lecture hall's panorama as the sky and, with <see cref="VideoPlaying"/>, the axial sweep playing on the screen through
/// libvlc, looping, its new pictures uploaded as they come. Needs a display (xvfb-run). The aim is at least 72 frames per
/// second, at most 13.9 ms per frame. The two cases run one after the other; on a machine whose load changes, compare them
/// with the interleaved measurement (<see cref="VideoWindowMeasurement"/>).
/// </summary>
public class PresentationWindowBenchmark
{
    private PresentationWindow _window = null!;

    [Params(true, false)]
    public bool VideoPlaying { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _window = new PresentationWindow();
        if (VideoPlaying)
        {
            _window.ToggleFirstClip();
        }
    }

    [Benchmark]
    public void Frame() => _window.Frame();

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
