namespace VelaCortex.Desktop.Assets;

/// <summary>A clip of the manifest: the name its button shows, its file and its length.</summary>
public sealed record MediaClipEntry(string? name, string? file, double lengthSeconds);
