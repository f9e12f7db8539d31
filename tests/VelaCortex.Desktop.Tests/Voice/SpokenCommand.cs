using System.Diagnostics;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>
/// Sound files of spoken commands, said by espeak-ng in US English with a little silence around them, as a recording
/// would have. Skips the test where the speech packages are missing, except under CI=true, where that is a failure.
/// </summary>
internal static class SpokenCommand
{
    private const string Speaker = "/usr/bin/espeak-ng";
    private const string Sox = "/usr/bin/sox";

    // A US-English male variant; the plain voice says "show" in a way the acoustic model hears as "shoulder".
    private const string Voice = "en-us+m1";

    public static void SkipUnlessInstalled()
    {
        var missing = new List<string>();
        if (PocketSphinxRecognizer.Unavailable(DesktopSettings.DefaultVoiceModelDirectory) is { } reason)
        {
            missing.Add(reason);
        }

        missing.AddRange(new[] { Speaker, Sox }.Where(program => !File.Exists(program)).Select(program => program + " is not installed"));
        if (missing.Count > 0 && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("Required under CI=true: " + string.Join("; ", missing));
        }

        Skip.If(missing.Count > 0, "The spoken-command tests need pocketsphinx, pocketsphinx-en-us, espeak-ng and sox: " + string.Join("; ", missing));
    }

    /// <summary>A WAV file in <paramref name="directory"/> of <paramref name="sentence"/> being said.</summary>
    public static string Say(string sentence, string directory)
    {
        var name = string.Join('-', sentence.Split(' ')) + ".wav";
        var spoken = Path.Combine(directory, "raw-" + name);
        var padded = Path.Combine(directory, name);
        Run(Speaker, ["-v", Voice, "-w", spoken, sentence]);
        Run(Sox, [spoken, padded, "pad", "0.3", "0.5"]);
        return padded;
    }

    private static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors}");
    }
}
