using System.Diagnostics;

namespace VelaCortex.Engine;

/// <summary>Wall-clock time for the windowed host.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public double Now => _stopwatch.Elapsed.TotalSeconds;
}
