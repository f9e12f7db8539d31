using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The window's average frame rate, measured after the first frames, which connect to the broker and upload meshes and
/// textures, with the process's processor time per frame over all its threads: the software rasteriser's threads do
/// most of the drawing, and their work varies less with the machine's other load than the frame rate does.
/// </summary>
internal sealed class FrameRateMeter
{
    public const long WarmUpFrames = 60;

    private double _measureFrom = double.NaN;
    private TimeSpan _processorFrom;

    /// <summary>Called after each frame with the number of frames run so far.</summary>
    public void FrameDone(long frames)
    {
        if (frames == WarmUpFrames)
        {
            _measureFrom = Raylib.GetTime();
            _processorFrom = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>Logs the average over the frames after the warm-up, if there were any.</summary>
    public void Report(long frames, EngineLog log, string what = "")
    {
        var measured = frames - WarmUpFrames;
        if (measured <= 0)
        {
            return;
        }

        var seconds = Raylib.GetTime() - _measureFrom;
        var processor = (Process.GetCurrentProcess().TotalProcessorTime - _processorFrom).TotalMilliseconds / measured;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Average frame rate{what}: {measured / seconds:0.0} fps over {measured} frames after the first {WarmUpFrames}, at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; processor time {processor:0.0} ms a frame."));
    }
}
