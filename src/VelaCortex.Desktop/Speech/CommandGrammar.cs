using System.Text;
using VelaCortex.Classroom.Voice;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// The JSGF grammar of the commands the parser understands, over the configured names of model parts and videos:
/// "[please] (show | hide ...) [the] (PART | all | everything | all parts)", "(play | start) [the] VIDEO [video | clip]",
/// "stop [the] [VIDEO] [video | clip]". A name with a word that has no pronunciation is left out, so it can only be typed.
/// </summary>
internal sealed class CommandGrammar
{
    private CommandGrammar(string text, IReadOnlyList<string> unspeakableNames)
    {
        Text = text;
        UnspeakableNames = unspeakableNames;
    }

    /// <summary>The grammar in JSGF.</summary>
    public string Text { get; }

    /// <summary>Configured names that the grammar leaves out for want of a pronunciation.</summary>
    public IReadOnlyList<string> UnspeakableNames { get; }

    /// <summary>Every word a command may contain: the fixed ones and the words of the names.</summary>
    public static IEnumerable<string> Words(CommandVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        return CommandVocabulary.ShowVerbs
            .Concat(CommandVocabulary.HideVerbs)
            .Concat(CommandVocabulary.PlayVerbs)
            .Concat(CommandVocabulary.StopVerbs)
            .Concat(CommandVocabulary.AllPartsPhrases.SelectMany(p => p))
            .Concat(CommandVocabulary.VideoNouns)
            .Concat(CommandVocabulary.FillerWords)
            .Concat(vocabulary.ModelNames.Concat(vocabulary.VideoNames).SelectMany(CommandVocabulary.Words))
            .Distinct(StringComparer.Ordinal);
    }

    public static CommandGrammar Build(CommandVocabulary vocabulary, Func<string, bool> canSay)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(canSay);
        var unspeakable = new List<string>();
        var parts = Speakable(vocabulary.ModelNames, canSay, unspeakable);
        var videos = Speakable(vocabulary.VideoNames, canSay, unspeakable);
        var allParts = CommandVocabulary.AllPartsPhrases.Select(p => string.Join(' ', p));
        var videoNoun = "[" + Alternatives(CommandVocabulary.VideoNouns) + "]";

        var text = new StringBuilder();
        text.Append("#JSGF V1.0;\n");
        text.Append("grammar commands;\n");
        text.Append("public <command> = [please] (<parts> | <videos>) [please];\n");
        text.Append("<parts> = (").Append(Alternatives(CommandVocabulary.ShowVerbs.Concat(CommandVocabulary.HideVerbs)))
            .Append(") [the] (").Append(Alternatives(parts.Concat(allParts))).Append(");\n");
        text.Append("<videos> = ");
        if (videos.Count > 0)
        {
            text.Append('(').Append(Alternatives(CommandVocabulary.PlayVerbs)).Append(") [the] <video> ").Append(videoNoun).Append(" | ");
        }

        text.Append('(').Append(Alternatives(CommandVocabulary.StopVerbs)).Append(") [the] ");
        if (videos.Count > 0)
        {
            text.Append("[<video>] ");
        }

        text.Append(videoNoun).Append(";\n");
        if (videos.Count > 0)
        {
            text.Append("<video> = ").Append(Alternatives(videos)).Append(";\n");
        }

        return new CommandGrammar(text.ToString(), unspeakable);
    }

    private static List<string> Speakable(IReadOnlyList<string> names, Func<string, bool> canSay, List<string> unspeakable)
    {
        var speakable = new List<string>();
        foreach (var name in names)
        {
            var words = CommandVocabulary.Words(name);
            if (words.Length > 0 && words.All(canSay))
            {
                speakable.Add(string.Join(' ', words));
            }
            else
            {
                unspeakable.Add(name);
            }
        }

        return speakable;
    }

    private static string Alternatives(IEnumerable<string> choices) => string.Join(" | ", choices.Distinct(StringComparer.Ordinal));
}
