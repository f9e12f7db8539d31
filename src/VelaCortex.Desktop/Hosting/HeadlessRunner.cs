using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Runs headsets without a window at a fixed frame rate on the calling thread, paced to real time so the broker sees
/// real timing. Between frames the thread sleeps until the next one is due: no timer callbacks, so the thread pool stays
/// asleep while a headset idles.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>More than this many frames late, the pace starts afresh instead of racing to catch up.</summary>
    private const int MaximumFramesBehind = 5;

    /// <summary>Runs one headset until its run limit, then finishes it; returns its exit status.</summary>
    public static int Run(HeadsetHost host, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        RunFrames([host], new StopwatchClock(), cancellation);
        host.Finish();
        return host.ExitCode;
    }

    /// <summary>
    /// Steps every headset once a frame period (the first headset's frame rate) until each has reached its own run limit,
    /// or until <paramref name="cancellation"/>; a headset that is done is stepped no more. The headsets are not finished.
    /// </summary>
    public static void RunFrames(IReadOnlyList<HeadsetHost> hosts, IFrameClock pacingClock, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        ArgumentNullException.ThrowIfNull(pacingClock);
        if (hosts.Count == 0)
        {
            return;
        }

        var period = 1.0 / hosts[0].Settings.HeadlessFrameRate;
        var limits = new RunLimit[hosts.Count];
        var starts = new double[hosts.Count];
        var running = new bool[hosts.Count];
        for (var i = 0; i < hosts.Count; i++)
        {
            limits[i] = RunLimit.From(hosts[i].Settings);
            starts[i] = hosts[i].Scene.Clock.Now;
            running[i] = true;
        }

        var left = hosts.Count;
        var paceStart = pacingClock.Now;
        long paced = 0;
        while (left > 0 && !cancellation.IsCancellationRequested)
        {
            for (var i = 0; i < hosts.Count; i++)
            {
                if (!running[i])
                {
                    continue;
                }

                var host = hosts[i];
                host.Step();
                if (limits[i].Reached(host.Scene, host.Scene.Clock.Now - starts[i]))
                {
                    running[i] = false;
                    left--;
                }
            }

            paced++;
            var wait = paceStart + (paced * period) - pacingClock.Now;
            if (wait < -MaximumFramesBehind * period)
            {
                // The frames fell behind real time: the pace starts afresh, and the headsets' clocks jump over the time
                // lost, so timers on scene time (the heartbeat) keep to real time.
                for (var i = 0; i < hosts.Count; i++)
                {
                    if (running[i] && hosts[i].Scene.Clock is ManualClock clock)
                    {
                        clock.Advance(-wait);
                    }
                }

                paceStart = pacingClock.Now;
                paced = 0;
            }
            else if (wait > 0 && left > 0)
            {
                Wait(TimeSpan.FromSeconds(wait), cancellation);
            }
        }
    }

    /// <summary>
    /// A kernel wait without spinning before it. A plain sleep costs the least CPU; a run that can be cancelled waits on
    /// the cancellation's handle instead, so a cancellation ends the wait at once.
    /// </summary>
    private static void Wait(TimeSpan time, CancellationToken cancellation)
    {
        if (cancellation.CanBeCanceled)
        {
            cancellation.WaitHandle.WaitOne(time);
        }
        else
        {
            FrameSleep.For(time);
        }
    }
}
