using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// Audio through sox: the default capture device (for the headset's one microphone capture), or a sound file (any format
/// sox reads) for the recognizer, converted to 16-bit little-endian mono samples (16 kHz unless asked) on the process's
/// output. Disposing ends the capture.
/// </summary>
internal sealed class SoxAudioInput : IDisposable
{
    private const string Program = "sox";

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private SoxAudioInput(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                lock (_errors)
                {
                    _errors.AppendLine(text);
                }
            }
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>The samples, as sox writes them.</summary>
    public Stream Samples => _process.StandardOutput.BaseStream;

    /// <summary>Once the samples have ended: waits for sox to exit and returns what it reported on its error output.</summary>
    public string ErrorsAtEnd()
    {
        // Waiting without a time-out also waits for the error output to be read to its end.
        _process.WaitForExit();
        lock (_errors)
        {
            return _errors.ToString().Trim();
        }
    }

    /// <summary>
    /// Starts reading <paramref name="soundFile"/>, or the default capture device when it is null, at
    /// <paramref name="sampleRate"/> (the recognizer's 16 kHz unless said).
    /// </summary>
    /// <exception cref="InvalidOperationException">sox is not installed.</exception>
    public static SoxAudioInput Open(string? soundFile, int sampleRate = PocketSphinxDecoder.SampleRate)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // A full path, so that a file name can never be read as one of sox's options.
        string[] input = soundFile is null ? ["-d"] : [Path.GetFullPath(soundFile)];
        string[] output = ["-t", "raw", "-r", sampleRate.ToString(CultureInfo.InvariantCulture), "-e", "signed-integer", "-b", "16", "-c", "1", "-L", "-"];
        foreach (var argument in (string[])["-q", .. input, .. output])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            return new SoxAudioInput(Process.Start(start) ?? throw new InvalidOperationException("sox did not start"));
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            throw new InvalidOperationException("sox is needed for spoken commands (apt-get install sox): " + error.Message, error);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }
}
