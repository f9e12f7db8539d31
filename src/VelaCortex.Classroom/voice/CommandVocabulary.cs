using System.Globalization;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// The words that fill the commands' slots: the configured names of the model parts and videos, their short names
/// ("hippocampus" and "amygdala" for "hippocampus and amygdala", "brain stem" for "brainstem"), the ways of saying every
/// part, slide numbers, the cut's directions and its moves; and the filler words that may come and go. The parser reads
/// commands with it and the recognizer builds its grammar from it, so both know the same sentences.
/// </summary>
public sealed class CommandVocabulary : ICommandSlots
{
    public const string PartSlot = "part";
    public const string AllSlot = "all";
    public const string VideoSlot = "video";
    public const string NumberSlot = "number";
    public const string DirectionSlot = "direction";
    public const string TowardSlot = "toward";

    /// <summary>The highest slide number that can be said.</summary>
    public const int MaxSlideNumber = 20;

    private static readonly string[] NumberWords =
    [
        "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve", "thirteen",
        "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen", "twenty",
    ];

    /// <summary>Names that people say as two words.</summary>
    private static readonly Dictionary<string, string[]> SplitNames = new(StringComparer.Ordinal)
    {
        ["brainstem"] = ["brain", "stem"],
    };

    private readonly Dictionary<string, List<(string[] Phrase, string Value)>> _slots;

    public CommandVocabulary(IReadOnlyList<string> modelNames, IReadOnlyList<string> videoNames)
    {
        ArgumentNullException.ThrowIfNull(modelNames);
        ArgumentNullException.ThrowIfNull(videoNames);
        ModelNames = modelNames;
        VideoNames = videoNames;
        _slots = new Dictionary<string, List<(string[], string)>>(StringComparer.Ordinal)
        {
            [PartSlot] = Unambiguous(modelNames.SelectMany(PartPhrases)),
            [AllSlot] = [.. AllPartsPhrases.Select(p => (p, VoiceCommandNames.AllParts))],
            [VideoSlot] = [.. videoNames.Select(name => (Words(name), name)).Where(p => p.Item1.Length > 0)],
            [NumberSlot] = [.. NumberWords.Select((word, i) => (new[] { word }, Number(i + 1))), .. NumberWords.Select((_, i) => (new[] { Number(i + 1) }, Number(i + 1)))],
            [DirectionSlot] = [.. Directions.Select(d => (new[] { d }, d))],
            [TowardSlot] = [.. Towards.Select(t => (new[] { t }, t))],
        };
    }

    /// <summary>Ways of naming every part at once.</summary>
    public static IReadOnlyList<string[]> AllPartsPhrases { get; } = [["all"], ["everything"], ["all", "parts"], ["every", "part"], ["whole", "model"]];

    /// <summary>The cut's directions: the anatomical planes.</summary>
    public static IReadOnlyList<string> Directions { get; } = ["sagittal", "axial", "coronal"];

    /// <summary>Where the cut moves.</summary>
    public static IReadOnlyList<string> Towards { get; } = ["forward", "back", "up", "down", "left", "right"];

    /// <summary>Words that change nothing wherever they stand.</summary>
    public static IReadOnlyList<string> FillerWords { get; } = ["the", "please"];

    /// <summary>The model entity's values; the value at index i names model part i.</summary>
    public IReadOnlyList<string> ModelNames { get; }

    /// <summary>The video entity's values; the value at index i names clip i.</summary>
    public IReadOnlyList<string> VideoNames { get; }

    /// <summary>Every slot and the phrases that fill it.</summary>
    public IEnumerable<string> SlotNames => _slots.Keys;

    public IEnumerable<(string[] Phrase, string Value)> Phrases(string slot)
        => _slots.TryGetValue(slot, out var phrases) ? phrases : [];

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

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The phrases that name one part only: "insula" of two "... lobe and insula" names none.</summary>
    private static List<(string[] Phrase, string Value)> Unambiguous(IEnumerable<(string[] Phrase, string Value)> phrases)
    {
        var all = phrases.ToList();
        var owners = all.GroupBy(p => string.Join(' ', p.Phrase), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(p => p.Value).Distinct(StringComparer.Ordinal).Count(), StringComparer.Ordinal);
        return [.. all.Where(p => owners[string.Join(' ', p.Phrase)] == 1 || p.Phrase.SequenceEqual(Words(p.Value)))];
    }

    /// <summary>A part's name, its two-word form, and each side of an "and" on its own.</summary>
    private static IEnumerable<(string[] Phrase, string Value)> PartPhrases(string name)
    {
        var words = Words(name);
        if (words.Length == 0)
        {
            yield break;
        }

        yield return (words, name);
        if (words.Length == 1 && SplitNames.TryGetValue(words[0], out var split))
        {
            yield return (split, name);
        }

        var and = Array.IndexOf(words, "and");
        if (and > 0 && and < words.Length - 1)
        {
            yield return (words[..and], name);
            yield return (words[(and + 1)..], name);
        }
    }
}
