using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace VelaCortex.Testing;

/// <summary>
/// A copy of the built program's folder in a temporary one, whose first clip is made anew with ffmpeg at a length of the
/// caller's choosing (a test pattern, keyframes twice a second), so that separate program processes all play the same
/// clip. Deleted again on dispose.
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    private ProgramCopy(string directory, string clipName)
    {
        Directory = directory;
        ClipName = clipName;
    }

    /// <summary>The copy's folder, with VelaCortex.dll and assets/ in it.</summary>
    public string Directory { get; }

    public string ProgramPath => Path.Combine(Directory, "VelaCortex.dll");

    public string MediaDirectory => Path.Combine(Directory, "assets", "media");

    /// <summary>The name of the clip that was made anew.</summary>
    public string ClipName { get; }

    public static ProgramCopy WithFirstClipOf(string programDirectory, double seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(programDirectory);
        var copy = System.IO.Directory.CreateTempSubdirectory("velacortex-program-").FullName;
        Copy(programDirectory, copy);
        var manifestPath = Path.Combine(copy, "assets", "media", "media.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        var clip = manifest["clips"]![0]!;
        const string file = "clips/made.mp4";
        MakeClip(Path.Combine(copy, "assets", "media", file), seconds);
        clip["file"] = file;
        clip["lengthSeconds"] = seconds;
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        return new ProgramCopy(copy, clip["name"]!.GetValue<string>());
    }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);

    /// <summary>A test pattern of <paramref name="seconds"/> at 25 frames a second, small, so decoding costs little.</summary>
    public static void MakeClip(string path, double seconds)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            "-y", "-loglevel", "error", "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"testsrc=size=160x90:rate=25:duration={seconds}"),
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "12", path,
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the clip: " + errors);
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var directory in System.IO.Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            System.IO.Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        }

        foreach (var file in System.IO.Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
