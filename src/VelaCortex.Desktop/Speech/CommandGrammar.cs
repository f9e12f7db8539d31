using System.Text;
using VelaCortex.Classroom.Voice;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// The JSGF grammar of the command table over the configured names of model parts and videos: one rule per command
/// form ("[please] (hide | remove) [the] &lt;part&gt; [please]"), one per slot. A phrase with a word that has no
/// pronunciation is left out of its slot; a configured name left out so can only be typed; a command whose slot has
/// nothing speakable is left out.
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

    /// <summary>Every word a command may contain: the table's and the slots'.</summary>
    public static IEnumerable<string> Words(CommandVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        return VoiceCommandForms.All.SelectMany(form => form.Pattern.Words)
            .Concat(CommandVocabulary.FillerWords)
            .Concat(vocabulary.SlotNames.SelectMany(slot => vocabulary.Phrases(slot).SelectMany(p => p.Phrase)))
            .Distinct(StringComparer.Ordinal);
    }

    public static CommandGrammar Build(CommandVocabulary vocabulary, Func<string, bool> canSay)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(canSay);
        var slots = vocabulary.SlotNames.ToDictionary(
            slot => slot,
            slot => vocabulary.Phrases(slot).Where(p => p.Phrase.All(canSay)).Select(p => string.Join(' ', p.Phrase)).Distinct(StringComparer.Ordinal).ToList(),
            StringComparer.Ordinal);
        bool Speakable(string slot) => slots.TryGetValue(slot, out var phrases) && phrases.Count > 0;

        var rules = new List<string>();
        var body = new StringBuilder();
        foreach (var form in VoiceCommandForms.All)
        {
            if (!form.Pattern.Words.All(canSay) || form.Pattern.Jsgf(Speakable) is not { } said)
            {
                continue;
            }

            var name = "c" + rules.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rules.Add(name);
            body.Append('<').Append(name).Append("> = ").Append(said).Append(";\n");
        }

        var text = new StringBuilder();
        text.Append("#JSGF V1.0;\n");
        text.Append("grammar commands;\n");
        text.Append("public <command> = [please] (").AppendJoin(" | ", rules.Select(r => "<" + r + ">")).Append(") [please];\n");
        text.Append(body);
        foreach (var (slot, phrases) in slots.Where(s => s.Value.Count > 0))
        {
            text.Append('<').Append(slot).Append("> = ").AppendJoin(" | ", phrases).Append(";\n");
        }

        string[] configured = [.. vocabulary.ModelNames, .. vocabulary.VideoNames];
        var unspeakable = configured.Where(name => CommandVocabulary.Words(name) is var words && (words.Length == 0 || !words.All(canSay))).ToList();
        return new CommandGrammar(text.ToString(), unspeakable);
    }
}
