namespace VelaCortex.Engine;

/// <summary>Yielded by a routine: resume once this much real time has passed, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
