/*
 * Runs the whole media build in one call to Build, which loads the label sets and the font once
 * and shares them between the steps. Clips go through Encode, which paints a section for each new
 * level and pipes every frame to ClipEncoder; slides go through WriteSlide, and panoramas through
 * WritePanorama, which shades rows in parallel. A SectionPainter serves one label set, so each set
 * gets its own, disposed before the next is made. The manifest comes last, from the same plan
 * tables that drove the drawing, so a step that throws leaves no new media.json.
 */
using System.Diagnostics;
using SkiaSharp;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// Builds the classroom's media under the output folder from the MRI template and the atlases: sweeps through the brain
/// as clips (the model's structures; for demo mode the AAL atlas's regions), labelled cross-sections as slides (the
/// model's structures, and Brodmann areas), the virtual environments as panoramas, and media.json listing them.
/// </summary>
internal static class MediaAssetBuilder
{
    public const string AtlasLabelList = "aal.nii.txt";
    public const int SlideWidth = 960;
    public const int SlideHeight = 540;
    public const int PanoramaWidth = 2048;
    public const int PanoramaHeight = 1024;

    /// <summary>A sweep's length: slow enough to talk over, from the first level that shows brain to the last.</summary>
    public const double SweepSeconds = 40.0;

    /// <summary>
    /// At 30 frames per second this gives 900 frames, against 1200 for the 40-second sweeps.
    /// </summary>
    public const double DemoSweepSeconds = 30.0;

    /// <summary>
    /// File is relative to the output folder and goes into the manifest unchanged, hence the
    /// forward slashes. The last number is the frequency in hertz of the clip's tone, different for
    /// each sweep.
    /// </summary>
    private static readonly ClipPlan[] Clips =
    [
        new("Axial sweep", "clips/axial.mp4", SectionAxis.Axial, SweepSeconds, 196),
        new("Coronal sweep", "clips/coronal.mp4", SectionAxis.Coronal, SweepSeconds, 220),
        new("Sagittal sweep", "clips/sagittal.mp4", SectionAxis.Sagittal, SweepSeconds, 247),
    ];

    private static readonly ClipPlan[] DemoClips =
    [
        new("Atlas regions, axial", "demo/axial-atlas.mp4", SectionAxis.Axial, DemoSweepSeconds, 262),
        new("Atlas regions, coronal", "demo/coronal-atlas.mp4", SectionAxis.Coronal, DemoSweepSeconds, 294),
        new("Atlas regions, sagittal", "demo/sagittal-atlas.mp4", SectionAxis.Sagittal, DemoSweepSeconds, 330),
    ];

    /// <summary>The slides: the model's structures, then a short course series (ventricles, white matter, Brodmann areas).</summary>
    internal static readonly SlidePlan[] Slides =
    [
        new("Cerebrum and lobes", "slides/01-lobes.png", new(SectionAxis.Axial, 30f), SlideLabels.ModelParts, ["Frontal lobe", "Parietal lobe"]),
        new("The lobes from the side", "slides/02-lobes-side.png", new(SectionAxis.Sagittal, 46f), SlideLabels.ModelParts, ["Frontal lobe", "Parietal lobe", "Temporal lobe", "Occipital lobe"]),
        new("Thalamus and basal ganglia", "slides/03-deep-grey-matter.png", new(SectionAxis.Axial, 6f), SlideLabels.ModelParts, ["Thalamus", "Basal ganglia"]),
        new("Hippocampus and amygdala", "slides/04-hippocampus-amygdala.png", new(SectionAxis.Coronal, -14f), SlideLabels.ModelParts, ["Hippocampus and amygdala"]),
        new("Cerebellum and brainstem", "slides/05-cerebellum-brainstem.png", new(SectionAxis.Sagittal, 5f), SlideLabels.ModelParts, ["Cerebellum", "Brainstem"]),
        new("The ventricles", "slides/06-ventricles.png", new(SectionAxis.Coronal, -4f), SlideLabels.ModelParts, ["Lateral ventricles", "Third ventricle"]),
        new("The internal capsule", "slides/07-internal-capsule.png", new(SectionAxis.Axial, 10f), SlideLabels.ModelParts, ["Internal capsule", "Thalamus", "Basal ganglia"]),
        new("The corpus callosum", "slides/08-corpus-callosum.png", new(SectionAxis.Sagittal, -3f), SlideLabels.ModelParts, ["Corpus callosum", "Fornix"]),
        new("Motor and sensory cortex", "slides/09-motor-sensory.png", new(SectionAxis.Axial, 56f), SlideLabels.Brodmann, ["Area 4: primary motor", "Areas 3, 1, 2: somatosensory"]),
        new("Visual cortex", "slides/10-visual.png", new(SectionAxis.Sagittal, -8f), SlideLabels.Brodmann, ["Area 17: primary visual"]),
        new("Auditory cortex", "slides/11-auditory.png", new(SectionAxis.Coronal, -26f), SlideLabels.Brodmann, ["Areas 41, 42: primary auditory"]),
    ];


    public static MediaManifest Build(MediaAssetOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        // Never restarted, so each logged time counts from the start of the build and not from the
        // previous step.
        var clock = Stopwatch.StartNew();
        var labels = SectionLabels.Load(options.SourceDirectory);
        using var typeface = SKTypeface.FromFile(options.FontPath) ?? throw new IOException($"Font {options.FontPath} could not be read.");
        log.WriteLine($"read and labelled in {clock.Elapsed.TotalSeconds:F1} s");

        using (var painter = new SectionPainter(labels.Template, labels.ModelParts, typeface))
        {
            foreach (var clip in Clips)
            {
                Encode(clip, painter, labels.Template, options);
                log.WriteLine($"{clip.File} in {clock.Elapsed.TotalSeconds:F1} s");
            }
        }

        // Grouping by label set means one painter per set instead of one per slide. The loop
        // visits each enum value, so labels.Of has to answer for a value even when no slide uses
        // it. The manifest keeps the order of Slides, not of this loop.
        foreach (var kind in Enum.GetValues<SlideLabels>())
        {
            using var painter = new SectionPainter(labels.Template, labels.Of(kind), typeface);
            foreach (var slide in Slides.Where(s => s.Labels == kind))
            {
                WriteSlide(Path.Combine(options.OutputDirectory, slide.File), painter, slide);
            }
        }

        using (var painter = new SectionPainter(labels.Template, labels.AtlasRegions, typeface))
        {
            foreach (var clip in DemoClips)
            {
                Encode(clip, painter, labels.Template, options);
                log.WriteLine($"{clip.File} in {clock.Elapsed.TotalSeconds:F1} s");
            }
        }

        // The lecture hall teaches (a wall chart of the lobes); the night sky is the calm one.
        Panorama[] environments = [new LectureHallPanorama(LobeChart.Draw(labels.Segmentation, typeface), LobeChart.Width, LobeChart.Height), new NightSkyPanorama(), new LabPanorama()];
        // The chart is already drawn when the parallel part starts, and each panorama writes to
        // its own file, so the environments share no output. Their FileName values must therefore
        // differ.
        Parallel.ForEach(environments, environment => WritePanorama(Path.Combine(options.OutputDirectory, "sky", environment.FileName), environment));
        // The "sky/" prefix repeats the folder the panoramas were just written to; change both
        // together or the listed paths will point nowhere.
        var manifest = new MediaManifest(
            [.. Clips.Select(c => new MediaManifest.Clip(c.Name, c.File, c.Seconds))],
            [.. DemoClips.Select(c => new MediaManifest.Clip(c.Name, c.File, c.Seconds))],
            [.. Slides.Select(s => new MediaManifest.Slide(s.Name, s.File))],
            [.. environments.Select(e => new MediaManifest.Environment(e.Name, "sky/" + e.FileName))]);
        File.WriteAllText(Path.Combine(options.OutputDirectory, MediaManifest.FileName), manifest.ToJson() + "\n");
        log.WriteLine($"written to {options.OutputDirectory} in {clock.Elapsed.TotalSeconds:F1} s");
        return manifest;
    }

    /// <summary>The levels a sweep shows, one per frame: every millimetre that shows brain, each held for an equal share of the clip.</summary>
    internal static float[] SweepLevels(NiftiVolume template, SectionAxis axis, double seconds)
    {
        var (from, to) = BrainExtent.Along(template, axis);
        // Must come to at least two, because the next line divides by frames - 1. That divisor
        // puts frame 0 on the first level and the last frame exactly on the final one. With levels
        // from -50 to 70 and 1200 frames, 120 steps spread over 1199 intervals, so the level moves
        // on about every ten frames.
        var frames = (int)Math.Round(seconds * ClipEncoder.FramesPerSecond);
        return [.. Enumerable.Range(0, frames).Select(frame => MathF.Round(from + ((to - from) * frame / (float)(frames - 1))))];
    }

    private static void Encode(ClipPlan clip, SectionPainter painter, NiftiVolume template, MediaAssetOptions options)
    {
        var path = Path.Combine(options.OutputDirectory, clip.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Size and pixel order must match what ClipEncoder tells ffmpeg to expect, as raw video
        // has no headers: one frame is 640 * 360 * 4 = 921600 bytes.
        using var bitmap = new SKBitmap(new SKImageInfo(ClipEncoder.Width, ClipEncoder.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        using var encoder = new ClipEncoder(options.Encoder, path, clip.Seconds, clip.ToneHertz);
        // NaN differs from every number, so the first level is painted whatever its value.
        var painted = float.NaN;
        foreach (var level in SweepLevels(template, clip.Axis, clip.Seconds))
        {
            // A level is held for several frames: it is painted once.
            if (level != painted)
            {
                painter.Paint(canvas, new SectionPlane(clip.Axis, level), clip.Name);
                canvas.Flush();
                painted = level;
            }

            // Runs for held levels too: the bitmap still has the last painted section, and the
            // encoder needs every frame to fill the clip's length.
            encoder.Write(bitmap.GetPixelSpan());
        }

        // Closing the input tells ffmpeg that the frames are over, and only here is its exit code
        // checked. Dispose alone neither waits for the file nor reports a failure.
        encoder.Finish();
    }

    private static void WriteSlide(string path, SectionPainter painter, SlidePlan slide)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(SlideWidth, SlideHeight);
        using var canvas = new SKCanvas(bitmap);
        // Set before painting, since a canvas transform affects only later drawing. It fits the
        // painter's own canvas width to the slide's; clip frames are painted without a scale.
        canvas.Scale(SlideWidth / SectionPainter.CanvasWidth);
        painter.Paint(canvas, slide.Plane, slide.Name, slide.Focus);
        canvas.Flush();
        SavePng(bitmap, path);
    }

    private static void WritePanorama(string path, Panorama panorama)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(new SKImageInfo(PanoramaWidth, PanoramaHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var pixels = bitmap.GetPixelSpan();
        // A span cannot be captured by the lambda below, so the rows fill an ordinary array that
        // is copied into the bitmap afterwards.
        var bytes = new byte[pixels.Length];
        // Needs no lock: each row writes only its own 2048 * 4 bytes, and Shade depends on nothing
        // but its arguments and fixed data.
        Parallel.For(0, PanoramaHeight, row =>
        {
            for (var column = 0; column < PanoramaWidth; column++)
            {
                var color = panorama.Shade(Equirectangular.Direction(column, row, PanoramaWidth, PanoramaHeight), column, row);
                // Four bytes per pixel, rows from the top: column 2 of row 1 starts at (2048 + 2)
                // * 4 = 8200.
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
        // Replaces an existing file, so a repeated build overwrites its earlier images.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255 and not as
    /// 50.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>
    /// Name is both the title painted on the frames and the name in the manifest. Seconds sets the
    /// number of frames as well as the length given to the encoder, so the two agree.
    /// </summary>
    private sealed record ClipPlan(string Name, string File, SectionAxis Axis, double Seconds, double ToneHertz);
}
