/*
 * Checks the panorama's pixel-to-direction mapping and the media folder copied beside the test
 * program. The mapping test needs no files; the other two load the folder through MediaLibrary,
 * one checking counts, shapes and total size, the other measuring the clips themselves. That last
 * test runs ffprobe through Probe, so it needs the tool on the path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VelaCortex.Desktop.Assets;
using VelaCortex.MediaAssets;

namespace VelaCortex.Tools.Tests;

/// <summary>The panorama layout the media tool draws in, and the committed assets/media read as the program reads them.</summary>
public sealed class MediaAssetTests
{
    private static readonly string MediaDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "media");

    [Theory]
    [InlineData(0.5, 0.5, 0f, 0f, 1f)]
    [InlineData(0.75, 0.5, 1f, 0f, 0f)]
    [InlineData(0.25, 0.5, -1f, 0f, 0f)]
    [InlineData(0.0, 0.5, 0f, 0f, -1f)]
    [InlineData(0.5, 0.0, 0f, 1f, 0f)]
    [InlineData(0.5, 1.0, 0f, -1f, 0f)]
    public void A_panorama_pixel_looks_the_way_the_sky_shader_samples_it(double u, double v, float x, float y, float z)
    {
        const int width = 2048;
        const int height = 1024;
        // A u of 0.75 gives column 1536; a v of 1.0 gives row 1024, one past the end, which the
        // clamp brings back to 1023.
        var column = Math.Clamp((int)(u * width), 0, width - 1);
        var row = Math.Clamp((int)(v * height), 0, height - 1);

        var direction = Equirectangular.Direction(column, row, width, height);

        // One column spans 2π / 2048 ≈ 0.003 radians, so 0.01 forgives the offset within a pixel
        // but not an error of several pixels.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), direction) < 0.01f, $"({u}, {v}) looks along {direction}");
    }

    [Fact]
    public void The_shipped_media_load_without_problems_and_stay_small()
    {
        var library = MediaLibrary.Load(MediaDirectory);

        Assert.Empty(library.Problems);
        Assert.True(library.Clips.Count >= 3, "at least three clips");
        Assert.Equal(library.Clips.Count, library.DemoClips.Count);
        Assert.True(library.Slides.Count >= 5, "at least five slides");
        Assert.True(library.Environments.Count >= 3, "at least three environments");
        // An equirectangular picture covers 360° by 180°, hence twice as wide as high.
        Assert.All(library.Environments, e => Assert.Equal(2 * e.Panorama!.Height, e.Panorama.Width));
        var bytes = Directory.EnumerateFiles(MediaDirectory, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 10_000_000, $"assets/media holds {bytes} bytes");
    }

    [Trait("Category", "Integration")]
    [Fact]
    public void Each_clip_is_as_long_as_the_manifest_says_at_640x360_and_30_frames_per_second()
    {
        var library = MediaLibrary.Load(MediaDirectory);
        foreach (var clip in library.Clips.Concat(library.DemoClips))
        {
            var probe = Probe(clip.Path!);
            Assert.Equal("640,360,30/1", probe.Stream);
            // Both lengths are rounded to one decimal before comparison: 10.04 s matches 10.0,
            // 10.06 s does not.
            Assert.Equal(clip.LengthSeconds, probe.Seconds, 1);
        }
    }

    private static (string Stream, double Seconds) Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate:format=duration", "-of", "csv=p=0", path })
        {
            start.ArgumentList.Add(argument);
        }

        using var ffprobe = Process.Start(start)!;
        // Reading to the end before waiting keeps ffprobe from blocking on a full pipe. The
        // stream's line comes first and the duration second, and the return relies on that order.
        var lines = ffprobe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        ffprobe.WaitForExit();
        return (lines[0], double.Parse(lines[1], CultureInfo.InvariantCulture));
    }
}
