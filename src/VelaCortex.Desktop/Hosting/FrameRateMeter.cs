using System.Globalization;
using Raylib_cs;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The window's average frame rate, measured after the first frames, which connect to the broker and upload meshes and
/// textures.
/// </summary>
internal sealed class FrameRateMeter
{
    public const long WarmUpFrames = 60;

    private double _measureFrom = double.NaN;

    /// <summary>Called after each frame with the number of frames run so far.</summary>
    public void FrameDone(long frames)
    {
        if (frames == WarmUpFrames)
        {
            _measureFrom = Raylib.GetTime();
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
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Average frame rate{what}: {measured / seconds:0.0} fps over {measured} frames after the first {WarmUpFrames}, at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}."));
    }
}
