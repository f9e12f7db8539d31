using System.Diagnostics;
using SkiaSharp;
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// Builds the classroom's media under the output folder from the MRI template and the AAL atlas: sweeps through the head
/// as clips (the model's structures; for demo mode the atlas's regions), labelled cross-sections as slides, the virtual
/// environments as panoramas, and media.json listing them.
/// </summary>
internal static class MediaAssetBuilder
{
    public const string AtlasLabelList = "aal.nii.txt";
    public const int SlideWidth = 960;
    public const int SlideHeight = 540;
    public const int PanoramaWidth = 2048;
    public const int PanoramaHeight = 1024;

    private static readonly ClipPlan[] Clips =
    [
        new("Axial sweep", "clips/axial.mp4", SectionAxis.Axial, -60f, 80f, 12.0, 196),
        new("Coronal sweep", "clips/coronal.mp4", SectionAxis.Coronal, -100f, 70f, 12.0, 220),
        new("Sagittal sweep", "clips/sagittal.mp4", SectionAxis.Sagittal, -70f, 70f, 12.0, 247),
    ];

    private static readonly ClipPlan[] DemoClips =
    [
        new("Atlas regions, axial", "demo/axial-atlas.mp4", SectionAxis.Axial, -50f, 75f, 8.0, 262),
        new("Atlas regions, coronal", "demo/coronal-atlas.mp4", SectionAxis.Coronal, -95f, 65f, 8.0, 294),
        new("Atlas regions, sagittal", "demo/sagittal-atlas.mp4", SectionAxis.Sagittal, -65f, 65f, 8.0, 330),
    ];

    private static readonly (string Name, string File, SectionPlane Plane)[] Slides =
    [
        ("Cerebrum and lobes", "slides/01-lobes.png", new(SectionAxis.Axial, 30f)),
        ("The lobes from the side", "slides/02-lobes-side.png", new(SectionAxis.Sagittal, 46f)),
        ("Thalamus and basal ganglia", "slides/03-deep-grey-matter.png", new(SectionAxis.Axial, 6f)),
        ("Hippocampus and amygdala", "slides/04-hippocampus-amygdala.png", new(SectionAxis.Coronal, -14f)),
        ("Cerebellum and brainstem", "slides/05-cerebellum-brainstem.png", new(SectionAxis.Sagittal, 5f)),
    ];

    private static readonly Panorama[] Environments = [new LectureHallPanorama(), new NightSkyPanorama(), new LabPanorama()];

    public static MediaManifest Build(MediaAssetOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var clock = Stopwatch.StartNew();
        var atlas = NiftiVolume.Load(Path.Combine(options.SourceDirectory, BrainAssetBuilder.AtlasFile));
        var template = NiftiVolume.Load(Path.Combine(options.SourceDirectory, BrainAssetBuilder.TemplateFile));
        var whiteMatter = NiftiVolume.Load(Path.Combine(options.SourceDirectory, JhuLabels.File));
        var modelParts = SectionLabelling.ModelParts(new BrainSegmentation(atlas, template, whiteMatter));
        var atlasRegions = SectionLabelling.AtlasRegions(atlas, Path.Combine(options.SourceDirectory, AtlasLabelList));
        using var typeface = SKTypeface.FromFile(options.FontPath) ?? throw new IOException($"Font {options.FontPath} could not be read.");
        log.WriteLine($"read and labelled in {clock.Elapsed.TotalSeconds:F1} s");

        using (var painter = new SectionPainter(template, modelParts, typeface))
        {
            foreach (var clip in Clips)
            {
                Encode(clip, painter, options);
                log.WriteLine($"{clip.File} in {clock.Elapsed.TotalSeconds:F1} s");
            }

            foreach (var (name, file, plane) in Slides)
            {
                WriteSlide(Path.Combine(options.OutputDirectory, file), painter, plane, name);
            }
        }

        using (var painter = new SectionPainter(template, atlasRegions, typeface))
        {
            foreach (var clip in DemoClips)
            {
                Encode(clip, painter, options);
                log.WriteLine($"{clip.File} in {clock.Elapsed.TotalSeconds:F1} s");
            }
        }

        Parallel.ForEach(Environments, environment => WritePanorama(Path.Combine(options.OutputDirectory, "sky", environment.FileName), environment));
        var manifest = new MediaManifest(
            [.. Clips.Select(c => new MediaManifest.Clip(c.Name, c.File, c.Seconds))],
            [.. DemoClips.Select(c => new MediaManifest.Clip(c.Name, c.File, c.Seconds))],
            [.. Slides.Select(s => new MediaManifest.Slide(s.Name, s.File))],
            [.. Environments.Select(e => new MediaManifest.Environment(e.Name, "sky/" + e.FileName))]);
        File.WriteAllText(Path.Combine(options.OutputDirectory, MediaManifest.FileName), manifest.ToJson() + "\n");
        log.WriteLine($"written to {options.OutputDirectory} in {clock.Elapsed.TotalSeconds:F1} s");
        return manifest;
    }

    private static void Encode(ClipPlan clip, SectionPainter painter, MediaAssetOptions options)
    {
        var path = Path.Combine(options.OutputDirectory, clip.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var frames = (int)Math.Round(clip.Seconds * ClipEncoder.FramesPerSecond);
        using var bitmap = new SKBitmap(new SKImageInfo(ClipEncoder.Width, ClipEncoder.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        using var encoder = new ClipEncoder(options.Encoder, path, clip.Seconds, clip.ToneHertz);
        for (var frame = 0; frame < frames; frame++)
        {
            var progress = frame / (float)(frames - 1);
            painter.Paint(canvas, new SectionPlane(clip.Axis, MathF.Round(clip.From + ((clip.To - clip.From) * progress))), clip.Name);
            canvas.Flush();
            encoder.Write(bitmap.GetPixelSpan());
        }

        encoder.Finish();
    }

    private static void WriteSlide(string path, SectionPainter painter, SectionPlane plane, string title)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(SlideWidth, SlideHeight);
        using var canvas = new SKCanvas(bitmap);
        canvas.Scale(SlideWidth / SectionPainter.CanvasWidth);
        painter.Paint(canvas, plane, title);
        canvas.Flush();
        SavePng(bitmap, path);
    }

    private static void WritePanorama(string path, Panorama panorama)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(new SKImageInfo(PanoramaWidth, PanoramaHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var pixels = bitmap.GetPixelSpan();
        var bytes = new byte[pixels.Length];
        Parallel.For(0, PanoramaHeight, row =>
        {
            for (var column = 0; column < PanoramaWidth; column++)
            {
                var color = panorama.Shade(Equirectangular.Direction(column, row, PanoramaWidth, PanoramaHeight), column, row);
                var at = ((row * PanoramaWidth) + column) * 4;
                bytes[at] = ToByte(color.X);
                bytes[at + 1] = ToByte(color.Y);
                bytes[at + 2] = ToByte(color.Z);
                bytes[at + 3] = 255;
            }
        });
        bytes.CopyTo(bitmap.GetPixelSpan());
        SavePng(bitmap, path);
    }

    private static void SavePng(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private sealed record ClipPlan(string Name, string File, SectionAxis Axis, float From, float To, double Seconds, double ToneHertz);
}
