namespace VelaCortex.Desktop.Assets;

/// <summary>A slide of the manifest: its name and its PNG file.</summary>
public sealed record MediaSlideEntry(string? name, string? file);
