namespace VelaCortex.Engine;

/// <summary>A sound: its name, its length and where the host finds its samples.</summary>
public sealed class AudioClip(string name, double lengthSeconds, string? path = null)
{
    public string Name { get; } = name;

    public double LengthSeconds { get; } = lengthSeconds;

    public string? Path { get; } = path;
}
