using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace VelaCortex.Testing;

/// <summary>
/// Sound files of a sentence said by espeak-ng, at 16 kHz mono, with 0.3 s before the words and 1 s after them (more
/// than the recognizer waits to hear that speech has stopped) and the chosen noise floor mixed in by sox.
/// </summary>
public static partial class SpokenUtterance
{
    public const string Speaker = "/usr/bin/espeak-ng";
    public const string Sox = "/usr/bin/sox";

    /// <summary>The quiet room's noise: -50 dBFS, about a headset microphone's floor in a quiet classroom.</summary>
    public const double QuietRoomNoiseRms = 0.00316;

    public const double NoisySnrDb = 15;

    /// <summary>Seconds before and after the words.</summary>
    public const double LeadSeconds = 0.3;

    public const double TrailSeconds = 1.0;

    /// <summary>The programs missing on this machine.</summary>
    public static IEnumerable<string> Missing() => new[] { Speaker, Sox }.Where(program => !File.Exists(program)).Select(program => program + " is not installed");

    /// <summary>A WAV file in <paramref name="directory"/> of <paramref name="voice"/> saying <paramref name="sentence"/> over <paramref name="floor"/>.</summary>
    public static string Say(string sentence, string voice, NoiseFloor floor, string directory) => Say(sentence, voice, floor, directory, out _);

    /// <summary>As <see cref="Say(string, string, NoiseFloor, string)"/>; <paramref name="wordsEnd"/> is when the words end, in seconds from the file's start.</summary>
    public static string Say(string sentence, string voice, NoiseFloor floor, string directory, out double wordsEnd)
    {
        ArgumentNullException.ThrowIfNull(sentence);
        var stem = Path.Combine(directory, Unsafe().Replace(sentence + "-" + voice + "-" + floor, "-"));
        var raw = stem + ".raw.wav";
        var speech = stem + ".speech.wav";
        var output = stem + ".wav";
        Run(Speaker, ["-v", voice, "-w", raw, sentence]);
        Run(Sox, [raw, "-r", "16000", "-c", "1", "-b", "16", speech]);
        wordsEnd = LeadSeconds + Duration(speech);
        var pad = new[] { "pad", Number(LeadSeconds), Number(TrailSeconds) };
        if (floor == NoiseFloor.DigitalSilence)
        {
            Run(Sox, [speech, output, .. pad]);
        }
        else
        {
            var padded = stem + ".padded.wav";
            var noise = stem + ".noise.wav";
            Run(Sox, [speech, padded, .. pad]);
            var seconds = Duration(padded);
            // Repeatable noise: the same sentence makes the same file on every run.
            Run(Sox, ["-R", "-n", "-r", "16000", "-c", "1", "-b", "16", noise, "synth", Number(seconds), "pinknoise"]);
            var wanted = floor == NoiseFloor.QuietRoom ? QuietRoomNoiseRms : Rms(speech) / Math.Pow(10, NoisySnrDb / 20);
            Run(Sox, ["-m", "-v", "1", padded, "-v", Number(wanted / Rms(noise)), noise, output]);
            File.Delete(padded);
            File.Delete(noise);
        }

        File.Delete(raw);
        File.Delete(speech);
        return output;
    }

    private static string Number(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);

    private static double Rms(string file)
    {
        var report = Run(Sox, [file, "-n", "stat"]);
        var match = RmsLine().Match(report);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("sox stat gave no RMS for " + file);
    }

    private static double Duration(string file)
    {
        var report = Run(Sox, [file, "-n", "stat"]);
        var match = LengthLine().Match(report);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("sox stat gave no length for " + file);
    }

    /// <summary>Runs a program; returns its error output (where sox writes its statistics).</summary>
    private static string Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? errors : throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors}");
    }

    [GeneratedRegex("[^A-Za-z0-9]+")]
    private static partial Regex Unsafe();

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    [GeneratedRegex(@"Length \(seconds\):\s+([0-9.eE+-]+)")]
    private static partial Regex LengthLine();
}
