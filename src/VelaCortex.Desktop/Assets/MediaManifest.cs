using VelaCortex.Engine;

namespace VelaCortex.Desktop.Assets;

/// <summary>
/// assets/media/media.json: the screen's clips, the demo clips, the slides and the virtual environments, with files
/// relative to the manifest's folder.
/// </summary>
public sealed record MediaManifest(
    IReadOnlyList<MediaClipEntry>? clips,
    IReadOnlyList<MediaClipEntry>? demoClips,
    IReadOnlyList<MediaSlideEntry>? slides,
    IReadOnlyList<MediaEnvironmentEntry>? environments)
{
    public const string FileName = "media.json";

    /// <exception cref="System.Text.Json.JsonException">The text is no manifest.</exception>
    public static MediaManifest Read(string text)
        => Json.Read<MediaManifest>(text) ?? throw new InvalidDataException($"{FileName} is empty.");
}
