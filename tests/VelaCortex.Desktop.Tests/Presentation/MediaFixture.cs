using System.Text.Json;
using Raylib_cs;

namespace VelaCortex.Desktop.Tests.Presentation;

/// <summary>
/// A small media folder of solid-colour PNGs, as assets/media is laid out: three clips (only names and lengths: the
/// silent video back end keeps their time), three demo clips, three slides and three environments.
/// </summary>
internal sealed class MediaFixture : IDisposable
{
    public static readonly Color[] SlideColors = [new(220, 40, 40, 255), new(40, 200, 60, 255), new(40, 70, 230, 255)];
    public static readonly Color[] PanoramaColors = [new(240, 150, 30, 255), new(150, 40, 200, 255), new(30, 190, 190, 255)];
    public static readonly string[] ClipNames = ["Axial sweep", "Coronal sweep", "Sagittal sweep"];
    public static readonly string[] EnvironmentNames = ["Lecture hall", "Clouds", "Night"];
    public const double ClipSeconds = 30;

    public MediaFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "slides"));
        Directory.CreateDirectory(Path.Combine(Root, "sky"));
        for (var i = 0; i < 3; i++)
        {
            WritePng(Path.Combine(Root, "slides", $"{i}.png"), 8, 4, SlideColors[i]);
            WritePng(Path.Combine(Root, "sky", $"{i}.png"), 16, 8, PanoramaColors[i]);
        }

        WriteManifest(new
        {
            clips = ClipNames.Select((name, i) => new { name, file = $"clips/{i}.mp4", lengthSeconds = ClipSeconds }),
            demoClips = ClipNames.Select((name, i) => new { name = "Demo " + name, file = $"clips/demo{i}.mp4", lengthSeconds = ClipSeconds }),
            slides = SlideColors.Select((_, i) => new { name = $"Slide {i + 1}", file = $"slides/{i}.png" }),
            environments = EnvironmentNames.Select((name, i) => new { name, panorama = $"sky/{i}.png" }),
        });
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("velacortex-media-").FullName;

    public Assets.MediaLibrary Load() => Assets.MediaLibrary.Load(Root);

    public void WriteManifest(object manifest) => File.WriteAllText(Path.Combine(Root, Assets.MediaManifest.FileName), JsonSerializer.Serialize(manifest));

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void WritePng(string path, int width, int height, Color color)
    {
        var image = Raylib.GenImageColor(width, height, color);
        try
        {
            Assert.True(Raylib.ExportImage(image, path), "the fixture image " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
