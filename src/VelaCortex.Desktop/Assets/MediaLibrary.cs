using System.Text.Json;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Assets;

/// <summary>
/// The media of assets/media, read once per process: the clips and demo clips, the slides as textures and the
/// environments' panoramas. The pictures' pixels are decoded when a window first draws them, once for every headset of
/// the process. A file that is missing or cannot be decoded keeps its place in its list (a clip without
/// pictures, a blank slide, an environment without a panorama), so that every headset numbers the media alike, and is
/// named in <see cref="Problems"/>, which each headset logs as errors.
/// </summary>
public sealed class MediaLibrary
{
    /// <summary>What a slide whose file failed shows: a dark grey card.</summary>
    public const byte BlankSlideShade = PngImage.UndecodableShade;

    private static readonly Lazy<MediaLibrary> Shared = new(() => Load(DefaultDirectory), LazyThreadSafetyMode.ExecutionAndPublication);

    private MediaLibrary(
        IReadOnlyList<VideoClip> clips,
        IReadOnlyList<VideoClip> demoClips,
        IReadOnlyList<Texture2D> slides,
        IReadOnlyList<(string Name, Texture2D? Panorama)> environments,
        IReadOnlyList<string> problems)
    {
        Clips = clips;
        DemoClips = demoClips;
        Slides = slides;
        Environments = environments;
        Problems = problems;
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "media");

    public static MediaLibrary Default => Shared.Value;

    public IReadOnlyList<VideoClip> Clips { get; }

    public IReadOnlyList<VideoClip> DemoClips { get; }

    public IReadOnlyList<Texture2D> Slides { get; }

    /// <summary>Each environment's name and its panorama, if its file could be read.</summary>
    public IReadOnlyList<(string Name, Texture2D? Panorama)> Environments { get; }

    /// <summary>Every file that could not be used, named, with what went wrong.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Decodes every slide and panorama now (a window calls it in the background, so its first frames do not wait).</summary>
    public void DecodePictures()
    {
        foreach (var picture in Slides.Concat(Environments.Select(e => e.Panorama)))
        {
            _ = picture?.Pixels;
        }
    }

    /// <summary>Reads the manifest in <paramref name="directory"/> and the files it names; never throws for bad media.</summary>
    public static MediaLibrary Load(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var problems = new List<string>();
        var manifestPath = Path.Combine(directory, MediaManifest.FileName);
        MediaManifest manifest;
        try
        {
            manifest = MediaManifest.Read(File.ReadAllText(manifestPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            problems.Add($"Media: cannot read {manifestPath}: {ex.Message} The screen has no clips or slides.");
            return new MediaLibrary([], [], [], [], problems);
        }

        var clips = ReadClips(directory, manifest.clips, "clip", problems);
        var demoClips = ReadClips(directory, manifest.demoClips, "demo clip", problems);
        var slides = new List<Texture2D>();
        foreach (var slide in manifest.slides ?? [])
        {
            slides.Add(ReadImage(directory, slide.file, slide.name, "slide", problems) ?? BlankSlide(slide.name));
        }

        var environments = new List<(string, Texture2D?)>();
        foreach (var environment in manifest.environments ?? [])
        {
            environments.Add((environment.name ?? "", ReadImage(directory, environment.panorama, environment.name, "panorama", problems)));
        }

        if (clips.Count != demoClips.Count)
        {
            problems.Add($"Media: {MediaManifest.FileName} lists {clips.Count} clips but {demoClips.Count} demo clips; demo mode plays only the buttons that have one.");
        }

        return new MediaLibrary(clips, demoClips, slides, environments, problems);
    }

    private static List<VideoClip> ReadClips(string directory, IReadOnlyList<MediaClipEntry>? entries, string what, List<string> problems)
    {
        var clips = new List<VideoClip>();
        foreach (var entry in entries ?? [])
        {
            var path = FileOf(directory, entry.file, entry.name, what, problems);
            if (path is not null && !File.Exists(path))
            {
                problems.Add($"Media: the {what} file {path} of \"{entry.name}\" is missing; its button plays no pictures.");
            }

            clips.Add(new VideoClip(entry.name ?? "", Math.Max(entry.lengthSeconds, 0), path));
        }

        return clips;
    }

    private static Texture2D? ReadImage(string directory, string? file, string? name, string what, List<string> problems)
    {
        var path = FileOf(directory, file, name, what, problems);
        if (path is null)
        {
            return null;
        }

        if (!File.Exists(path))
        {
            problems.Add($"Media: the {what} file {path} of \"{name}\" is missing.");
            return null;
        }

        var texture = PngImage.TryOpen(path, name ?? file!);
        if (texture is null)
        {
            problems.Add($"Media: the {what} file {path} of \"{name}\" cannot be decoded as an image.");
        }

        return texture;
    }

    private static string? FileOf(string directory, string? file, string? name, string what, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(file))
        {
            problems.Add($"Media: the {what} \"{name}\" in {MediaManifest.FileName} names no file.");
            return null;
        }

        return Path.Combine(directory, file);
    }

    private static Texture2D BlankSlide(string? name) => new(name ?? "", 16, 9, () => PngImage.Card(16, 9, BlankSlideShade));
}
