/*
 * Holds the lists that Build fills and turns them into indented JSON. The property names are set
 * by attributes, so a C# member can be renamed without changing the file its readers parse.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VelaCortex.MediaAssets;

/// <summary>assets/media/media.json: what the classroom's screen, media player and environments load, paths relative to its folder.</summary>
internal sealed record MediaManifest(
    [property: JsonPropertyName("clips")] IReadOnlyList<MediaManifest.Clip> Clips,
    [property: JsonPropertyName("demoClips")] IReadOnlyList<MediaManifest.Clip> DemoClips,
    [property: JsonPropertyName("slides")] IReadOnlyList<MediaManifest.Slide> Slides,
    [property: JsonPropertyName("environments")] IReadOnlyList<MediaManifest.Environment> Environments)
{
    public const string FileName = "media.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The property: target puts the attribute on the generated property, where the serializer
    /// looks for it, and not on the constructor parameter. The axial sweep becomes name "Axial
    /// sweep", file "clips/axial.mp4", lengthSeconds 40.
    /// </summary>
    internal sealed record Clip(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("lengthSeconds")] double LengthSeconds);

    internal sealed record Slide(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("file")] string File);

    /// <summary>
    /// The image path is written under "panorama" here, not under "file" as for clips and slides.
    /// </summary>
    internal sealed record Environment(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("panorama")] string Panorama);
}
