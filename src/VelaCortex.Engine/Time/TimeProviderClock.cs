namespace VelaCortex.Engine;

/// <summary>Seconds since creation on a <see cref="TimeProvider"/>: the system's, or one a test steps.</summary>
public sealed class TimeProviderClock : IFrameClock
{
    private readonly TimeProvider _time;
    private readonly long _start;

    public TimeProviderClock(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _start = time.GetTimestamp();
    }

    public double Now => _time.GetElapsedTime(_start).TotalSeconds;
}
