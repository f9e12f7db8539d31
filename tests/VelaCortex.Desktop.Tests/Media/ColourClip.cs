using System.Diagnostics;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>
/// A small H.264 clip made with Debian's ffmpeg for the tests: 160x90 at 30 frames per second, one second each of solid
/// red, green and blue, a key frame every half second. Made once per test run in a temporary folder.
/// </summary>
public sealed class ColourClip : IDisposable
{
    public const int Width = 160;
    public const int Height = 90;
    public const double LengthSeconds = 3.0;

    public static readonly (byte R, byte G, byte B)[] Colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255)];

    private readonly string _folder = Directory.CreateTempSubdirectory("velacortex-clip-").FullName;

    public ColourClip()
    {
        Path = System.IO.Path.Combine(_folder, "colours.mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        string[] arguments = ["-y", "-loglevel", "error"];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (r, g, b) in Colours)
        {
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("lavfi");
            start.ArgumentList.Add("-i");
            start.ArgumentList.Add($"color=c=0x{r:x2}{g:x2}{b:x2}:s={Width}x{Height}:r=30:d=1");
        }

        foreach (var argument in new[] { "-filter_complex", "[0][1][2]concat=n=3:v=1:a=0", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "15", Path })
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make the test clip: {errors}");
        }
    }

    public string Path { get; }

    /// <summary>The second (0, 1 or 2) whose colour the picture's centre shows, or -1 for none of them.</summary>
    public static int SecondShown(Engine.Texture2D picture)
    {
        var at = (((picture.Height / 2) * picture.Width) + (picture.Width / 2)) * 4;
        for (var n = 0; n < Colours.Length; n++)
        {
            var (r, g, b) = Colours[n];
            if (Near(picture.Pixels[at], r) && Near(picture.Pixels[at + 1], g) && Near(picture.Pixels[at + 2], b))
            {
                return n;
            }
        }

        return -1;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // H.264's colour conversion moves solid colours by a few steps.
    private static bool Near(byte value, byte expected) => Math.Abs(value - expected) <= 40;
}
