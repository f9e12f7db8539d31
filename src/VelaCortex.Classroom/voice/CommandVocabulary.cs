namespace VelaCortex.Classroom.Voice;

/// <summary>
/// The words of spoken and typed commands: the verbs, the ways of saying "every part", the words that may come and go,
/// and the configured names of the model parts and videos as words. The parser reads commands with it and the recognizer
/// builds its grammar from it, so both know the same sentences.
/// </summary>
public sealed class CommandVocabulary
{
    public CommandVocabulary(IReadOnlyList<string> modelNames, IReadOnlyList<string> videoNames)
    {
        ArgumentNullException.ThrowIfNull(modelNames);
        ArgumentNullException.ThrowIfNull(videoNames);
        ModelNames = modelNames;
        VideoNames = videoNames;
    }

    public static IReadOnlyList<string> ShowVerbs { get; } = ["show", "display"];

    public static IReadOnlyList<string> HideVerbs { get; } = ["hide", "remove"];

    public static IReadOnlyList<string> PlayVerbs { get; } = ["play", "start"];

    public static IReadOnlyList<string> StopVerbs { get; } = ["stop"];

    /// <summary>Ways of naming every part at once.</summary>
    public static IReadOnlyList<string[]> AllPartsPhrases { get; } = [["all"], ["everything"], ["all", "parts"]];

    /// <summary>Words that may follow a video's name.</summary>
    public static IReadOnlyList<string> VideoNouns { get; } = ["video", "clip"];

    /// <summary>Words that change nothing wherever they stand.</summary>
    public static IReadOnlyList<string> FillerWords { get; } = ["the", "please"];

    /// <summary>The model entity's values; the value at index i names model part i.</summary>
    public IReadOnlyList<string> ModelNames { get; }

    /// <summary>The video entity's values; the value at index i names clip i.</summary>
    public IReadOnlyList<string> VideoNames { get; }

    /// <summary>
    /// The words of <paramref name="text"/> in lower case, without punctuation and filler words:
    /// "Hide the Basal-Ganglia!" gives "hide", "basal", "ganglia".
    /// </summary>
    public static string[] Words(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var words = new List<string>();
        var start = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var inWord = i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '\'');
            if (inWord && start < 0)
            {
                start = i;
            }
            else if (!inWord && start >= 0)
            {
                var word = text[start..i].ToLowerInvariant();
                if (!FillerWords.Contains(word))
                {
                    words.Add(word);
                }

                start = -1;
            }
        }

        return [.. words];
    }
}
