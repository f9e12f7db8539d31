namespace VelaCortex.Engine;

/// <summary>The source of real time for the frame loop; tests drive it by hand.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of real time since the clock began.</summary>
    double Now { get; }
}
