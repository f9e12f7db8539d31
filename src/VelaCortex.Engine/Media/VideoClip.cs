namespace VelaCortex.Engine;

/// <summary>A video: its name, its length and where the host finds its frames.</summary>
public sealed class VideoClip(string name, double lengthSeconds, string? path = null)
{
    public string Name { get; } = name;

    public double LengthSeconds { get; } = lengthSeconds;

    /// <summary>A file the host's video back end decodes; none for a clip that only keeps time.</summary>
    public string? Path { get; } = path;
}
