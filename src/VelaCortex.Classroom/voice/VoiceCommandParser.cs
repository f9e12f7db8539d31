using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// Understands a transcription: "hide the cerebellum", "show everything", "play the coronal video", "stop the video".
/// Words are compared without regard to letter case; the entity values it gives are the configured names themselves.
/// A sentence it does not know gives a response without intents.
/// </summary>
public sealed class VoiceCommandParser
{
    private readonly (string[] Words, string Name)[] _models;
    private readonly (string[] Words, string Name)[] _videos;

    public VoiceCommandParser(CommandVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        Vocabulary = vocabulary;
        _models = [.. vocabulary.ModelNames.Select(name => (CommandVocabulary.Words(name), name))];
        _videos = [.. vocabulary.VideoNames.Select(name => (CommandVocabulary.Words(name), name))];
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

        var verb = words[0];
        var rest = words.AsSpan(1);
        if (CommandVocabulary.ShowVerbs.Contains(verb) || CommandVocabulary.HideVerbs.Contains(verb))
        {
            var part = IsAllParts(rest) ? VoiceCommandNames.AllParts : Find(_models, rest);
            var shown = CommandVocabulary.ShowVerbs.Contains(verb) ? VoiceCommandNames.Show : VoiceCommandNames.Hide;
            return part is null
                ? new SpeechResponse(transcription)
                : Command(transcription, VoiceCommandNames.OpacityIntent, VoiceCommandNames.ModelEntity, part, VoiceCommandNames.ShowHideTrait, shown);
        }

        var stop = CommandVocabulary.StopVerbs.Contains(verb);
        if (!stop && !CommandVocabulary.PlayVerbs.Contains(verb))
        {
            return new SpeechResponse(transcription);
        }

        if (rest.Length > 0 && CommandVocabulary.VideoNouns.Contains(rest[^1]))
        {
            rest = rest[..^1];
        }

        var video = rest.IsEmpty ? null : Find(_videos, rest);

        // "stop the video" needs no name; playing does, and a name that is not a video's is not a command.
        if ((video is null && !rest.IsEmpty) || (video is null && !stop))
        {
            return new SpeechResponse(transcription);
        }

        return Command(transcription, VoiceCommandNames.VideoIntent, VoiceCommandNames.VideoEntity, video, VoiceCommandNames.PlayPauseTrait,
            stop ? VoiceCommandNames.Stop : VoiceCommandNames.Play);
    }

    private static SpeechResponse Command(string text, string intent, string entity, string? entityValue, string trait, string traitValue)
    {
        var entities = new Dictionary<string, IReadOnlyList<string>>();
        if (entityValue is not null)
        {
            entities[entity] = [entityValue];
        }

        return new SpeechResponse(text, [intent], entities, new Dictionary<string, IReadOnlyList<string>> { [trait] = [traitValue] });
    }

    private static bool IsAllParts(ReadOnlySpan<string> words)
    {
        foreach (var phrase in CommandVocabulary.AllPartsPhrases)
        {
            if (words.SequenceEqual(phrase))
            {
                return true;
            }
        }

        return false;
    }

    private static string? Find((string[] Words, string Name)[] names, ReadOnlySpan<string> words)
    {
        foreach (var (nameWords, name) in names)
        {
            if (nameWords.Length > 0 && words.SequenceEqual(nameWords))
            {
                return name;
            }
        }

        return null;
    }
}
