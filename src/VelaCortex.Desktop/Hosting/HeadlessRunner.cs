using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Runs a headset without a window at a fixed frame rate, paced to real time so the broker sees real timing.</summary>
public static class HeadlessRunner
{
    /// <summary>More than this many frames late, the pace starts afresh instead of racing to catch up.</summary>
    private const int MaximumFramesBehind = 5;

    public static async Task<int> RunAsync(HeadsetHost host, IFrameClock pacingClock, ManualClock frameClock, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(pacingClock);
        ArgumentNullException.ThrowIfNull(frameClock);
        var period = 1.0 / host.Settings.HeadlessFrameRate;
        var limit = RunLimit.From(host.Settings);
        var start = frameClock.Now;
        var paceStart = pacingClock.Now;
        long paced = 0;
        while (!cancellation.IsCancellationRequested)
        {
            frameClock.Advance(period);
            host.RunFrame();
            if (limit.Reached(host.Scene, frameClock.Now - start))
            {
                break;
            }

            paced++;
            var wait = paceStart + (paced * period) - pacingClock.Now;
            if (wait < -MaximumFramesBehind * period)
            {
                paceStart = pacingClock.Now;
                paced = 0;
            }
            else if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(wait), cancellation).ConfigureAwait(false);
            }
        }

        host.Finish();
        return host.ExitCode;
    }

    /// <summary>A run paced by the wall clock.</summary>
    public static Task<int> RunAsync(HeadsetHost host, ManualClock frameClock, CancellationToken cancellation = default)
        => RunAsync(host, new StopwatchClock(), frameClock, cancellation);
}
