namespace VelaCortex.Engine;

/// <summary>The time of the current frame, read by components.</summary>
public sealed class FrameTime
{
    /// <summary>A stall longer than this counts as this long, so a hitch does not throw objects across the scene.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Summed frame times miss an exact instant by rounding; a timer or wait due within this many seconds
    /// (far below the clock's 100 ns tick) counts as due, so it does not slip a whole frame.
    /// </summary>
    internal const double DueTolerance = 1e-9;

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

    /// <summary>
    /// Frames begun so far: 1 during the first frame. Counting at the start means a routine that waits between
    /// two frames resumes in the very next one.
    /// </summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double realNow)
    {
        FrameCount++;
        RealTime = realNow;
        var real = Math.Min(realNow - _lastRealTime, MaximumDeltaTime);
        _lastRealTime = realNow;
        UnscaledDeltaTime = (float)real;
        DeltaTime = UnscaledDeltaTime * TimeScale;

        // Summed in double from the clock's own differences, so scaled time does not drift from real time at scale 1.
        Time += real * TimeScale;
    }
}
