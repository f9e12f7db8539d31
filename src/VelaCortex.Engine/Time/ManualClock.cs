namespace VelaCortex.Engine;

/// <summary>A clock that moves only when told to: frame-exact tests and fixed-rate headless runs.</summary>
public sealed class ManualClock : IFrameClock
{
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
