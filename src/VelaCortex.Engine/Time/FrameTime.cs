namespace VelaCortex.Engine;

/// <summary>The time of the current frame, read by components.</summary>
public sealed class FrameTime
{
    /// <summary>A stall longer than this counts as this long, so a hitch does not throw objects across the scene.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Float delays (0.4f is 0.4000000059…) and summed frame times miss an exact instant by rounding;
    /// a timer or wait due within this many seconds counts as due, so it does not slip a whole frame.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    private double _lastRealTime;

    internal FrameTime(double realStart)
    {
        _lastRealTime = realStart;
        RealTime = realStart;
    }

    /// <summary>Seconds since the previous frame, scaled by <see cref="TimeScale"/> and clamped.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds from the clock, unaffected by the time scale.</summary>
    public double RealTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; private set; }

    internal void BeginFrame(double realNow)
    {
        RealTime = realNow;
        var real = Math.Min(realNow - _lastRealTime, MaximumDeltaTime);
        _lastRealTime = realNow;
        UnscaledDeltaTime = (float)real;
        DeltaTime = UnscaledDeltaTime * TimeScale;

        // Summed in double from the clock's own differences, so scaled time does not drift from real time at scale 1.
        Time += real * TimeScale;
    }

    internal void EndFrame() => FrameCount++;
}
