using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>
/// Sound files of spoken commands, said by espeak-ng in US English over a quiet room's noise floor, as a microphone
/// would record them. Skips the test where the speech packages are missing, except under CI=true, where that is a failure.
/// </summary>
internal static class SpokenCommand
{
    // A US-English male variant; the plain voice says "show" in a way the acoustic model hears as "shoulder".
    public const string Voice = "en-us+m1";

    public static void SkipUnlessInstalled()
    {
        var missing = new List<string>();
        if (PocketSphinxRecognizer.Unavailable(DesktopSettings.DefaultVoiceModelDirectory) is { } reason)
        {
            missing.Add(reason);
        }

        missing.AddRange(SpokenUtterance.Missing());
        if (missing.Count > 0 && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("Required under CI=true: " + string.Join("; ", missing));
        }

        Skip.If(missing.Count > 0, "The spoken-command tests need pocketsphinx, pocketsphinx-en-us, espeak-ng and sox: " + string.Join("; ", missing));
    }

    /// <summary>A WAV file in <paramref name="directory"/> of <paramref name="sentence"/> being said in a quiet room, with its noise floor.</summary>
    public static string Say(string sentence, string directory) => SpokenUtterance.Say(sentence, Voice, NoiseFloor.QuietRoom, directory);
}
