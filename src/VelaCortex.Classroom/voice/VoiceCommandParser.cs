using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// Understands a transcription by the command table: "hide the cerebellum", "show everything", "play the coronal video",
/// "cut sagittal", "next slide". Words are compared without regard to letter case; the entity values it gives are the
/// configured names themselves. A sentence it does not know gives a response without intents.
/// </summary>
public sealed class VoiceCommandParser
{
    private static readonly Dictionary<string, string> SlotEntities = new(StringComparer.Ordinal)
    {
        [CommandVocabulary.PartSlot] = VoiceCommandNames.ModelEntity,
        [CommandVocabulary.AllSlot] = VoiceCommandNames.ModelEntity,
        [CommandVocabulary.VideoSlot] = VoiceCommandNames.VideoEntity,
        [CommandVocabulary.NumberSlot] = VoiceCommandNames.SlideEntity,
        [CommandVocabulary.DirectionSlot] = VoiceCommandNames.DirectionEntity,
        [CommandVocabulary.TowardSlot] = VoiceCommandNames.TowardEntity,
    };

    public VoiceCommandParser(CommandVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        Vocabulary = vocabulary;
    }

    public CommandVocabulary Vocabulary { get; }

    public SpeechResponse Parse(string transcription)
    {
        ArgumentNullException.ThrowIfNull(transcription);
        var words = CommandVocabulary.Words(transcription);
        if (words.Length == 0)
        {
            return new SpeechResponse(transcription);
        }

        foreach (var form in VoiceCommandForms.All)
        {
            if (!form.Pattern.Match(words, Vocabulary, out var filled))
            {
                continue;
            }

            var entities = filled.ToDictionary(slot => SlotEntities[slot.Key], slot => (IReadOnlyList<string>)[slot.Value], StringComparer.Ordinal);
            var traits = form.Traits.ToDictionary(t => t.Trait, t => (IReadOnlyList<string>)[t.Value], StringComparer.Ordinal);
            return new SpeechResponse(transcription, [form.Intent], entities, traits);
        }

        return new SpeechResponse(transcription);
    }

    /// <summary>
    /// The command most like <paramref name="transcription"/>, as the help list says it with its slots filled by what
    /// the sentence names (or the first name there is): "hide the thalamus now" gives "hide the thalamus".
    /// </summary>
    public string Closest(string transcription)
    {
        ArgumentNullException.ThrowIfNull(transcription);
        var words = CommandVocabulary.Words(transcription);
        var best = "";
        var bestScore = double.MinValue;
        foreach (var form in VoiceCommandForms.All)
        {
            var said = Fill(form.Say, words);
            var candidate = CommandVocabulary.Words(said);
            var common = candidate.Count(words.Contains);
            var score = common - (0.5 * (candidate.Length - common));
            if (score > bestScore)
            {
                (best, bestScore) = (said, score);
            }
        }

        return best;
    }

    /// <summary>The commands as the help list says them, the slots filled with the first name of each.</summary>
    public IEnumerable<string> Examples() => VoiceCommandForms.All.Select(form => Fill(form.Say, []));

    private string Fill(string say, string[] words)
    {
        foreach (var slot in Vocabulary.SlotNames)
        {
            var marker = "<" + slot + ">";
            if (!say.Contains(marker, StringComparison.Ordinal))
            {
                continue;
            }

            var phrases = Vocabulary.Phrases(slot).ToList();
            var named = phrases.FirstOrDefault(p => p.Phrase.All(words.Contains));
            var phrase = named.Phrase ?? phrases.FirstOrDefault().Phrase;
            say = say.Replace(marker, phrase is null ? slot : string.Join(' ', phrase), StringComparison.Ordinal);
        }

        return say;
    }
}
