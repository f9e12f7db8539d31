using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.MediaAssets;

/// <summary>
/// Encodes RGBA frames into an H.264 MP4 through the ffmpeg program (frames on its standard input), with a quiet low tone
/// as the clip's sound; a key frame every second keeps seeking quick.
/// </summary>
internal sealed class ClipEncoder : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;
    public const int FramesPerSecond = 30;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly string _path;
    private readonly Task<string> _errors;

    public ClipEncoder(string program, string path, double seconds, double toneHertz)
    {
        _path = path;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] arguments =
        [
            "-y", "-loglevel", "error",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Text(FramesPerSecond), "-i", "-",
            "-f", "lavfi", "-i", $"sine=frequency={Text(toneHertz)}:sample_rate=22050",
            "-t", Text(seconds),
            "-af", "volume=0.08",
            "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p", "-g", Text(FramesPerSecond),
            "-c:a", "aac", "-b:a", "24k", "-ac", "1",
            "-movflags", "+faststart", path,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start) ?? throw new IOException($"{program} did not start.");
        _input = _process.StandardInput.BaseStream;
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public void Write(ReadOnlySpan<byte> rgba) => _input.Write(rgba);

    /// <summary>Closes the frame stream and waits for the file; an encoder failure throws with its message.</summary>
    public void Finish()
    {
        _input.Dispose();
        _process.WaitForExit();
        if (_process.ExitCode != 0)
        {
            throw new IOException($"Encoding {_path} failed: {_errors.Result.Trim()}");
        }
    }

    public void Dispose() => _process.Dispose();

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
