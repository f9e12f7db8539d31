namespace VelaCortex.Desktop.Assets;

/// <summary>A virtual environment of the manifest: its name and its equirectangular PNG panorama.</summary>
public sealed record MediaEnvironmentEntry(string? name, string? panorama);
