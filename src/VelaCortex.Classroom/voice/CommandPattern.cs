namespace VelaCortex.Classroom.Voice;

/// <summary>
/// The sentences of one command, written as a JSGF rule body: words, [optional] parts, (alternatives | of them) and
/// &lt;slots&gt; that a vocabulary fills ("(hide | remove) [the] &lt;part&gt;"). The parser matches words against it and the
/// recognizer's grammar is written from it, so both know the same sentences. Filler words ("the", "please") stand in
/// the grammar, where a speaker says them, and are passed over when matching, as the parser drops them from what it reads.
/// </summary>
public sealed class CommandPattern
{
    private readonly Node _root;

    public CommandPattern(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Text = pattern;
        var tokens = Tokenize(pattern);
        var position = 0;
        _root = ParseAlternatives(tokens, ref position);
        if (position != tokens.Count)
        {
            throw new FormatException($"Unexpected \"{tokens[position]}\" in the command pattern \"{pattern}\".");
        }
    }

    public string Text { get; }

    /// <summary>The slots the pattern names, each once.</summary>
    public IEnumerable<string> Slots => _root.Slots().Distinct(StringComparer.Ordinal);

    /// <summary>Every literal word of the pattern.</summary>
    public IEnumerable<string> Words => _root.Words();

    /// <summary>
    /// Whether <paramref name="words"/> (lower case, without filler words) is one of the pattern's sentences; then
    /// <paramref name="filled"/> holds each slot's value.
    /// </summary>
    public bool Match(IReadOnlyList<string> words, ICommandSlots slots, out IReadOnlyDictionary<string, string> filled)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(slots);
        Dictionary<string, string>? found = null;
        var matched = _root.Match(words, 0, slots, [], (end, captured) =>
        {
            if (end != words.Count)
            {
                return false;
            }

            found = new Dictionary<string, string>(captured, StringComparer.Ordinal);
            return true;
        });
        filled = found ?? new Dictionary<string, string>();
        return matched;
    }

    /// <summary>The pattern as a JSGF rule body with the slots as rule references, or null when a slot that must be said has nothing speakable.</summary>
    public string? Jsgf(Func<string, bool> slotIsSpeakable) => _root.Jsgf(slotIsSpeakable);

    private static List<string> Tokenize(string pattern)
    {
        var tokens = new List<string>();
        for (var i = 0; i < pattern.Length;)
        {
            var c = pattern[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c is '[' or ']' or '(' or ')' or '|')
            {
                tokens.Add(c.ToString());
                i++;
            }
            else if (c == '<')
            {
                var end = pattern.IndexOf('>', i);
                if (end < 0)
                {
                    throw new FormatException($"An unclosed slot in the command pattern \"{pattern}\".");
                }

                tokens.Add(pattern[i..(end + 1)]);
                i = end + 1;
            }
            else
            {
                var start = i;
                while (i < pattern.Length && !char.IsWhiteSpace(pattern[i]) && pattern[i] is not ('[' or ']' or '(' or ')' or '|' or '<'))
                {
                    i++;
                }

                tokens.Add(pattern[start..i].ToLowerInvariant());
            }
        }

        return tokens;
    }

    private static Node ParseAlternatives(List<string> tokens, ref int position)
    {
        List<Node> choices = [ParseSequence(tokens, ref position)];
        while (position < tokens.Count && tokens[position] == "|")
        {
            position++;
            choices.Add(ParseSequence(tokens, ref position));
        }

        return choices.Count == 1 ? choices[0] : new Alternatives(choices);
    }

    private static Sequence ParseSequence(List<string> tokens, ref int position)
    {
        var items = new List<Node>();
        while (position < tokens.Count && tokens[position] is not ("|" or ")" or "]"))
        {
            var token = tokens[position++];
            if (token is "(" or "[")
            {
                var inner = ParseAlternatives(tokens, ref position);
                var close = token == "(" ? ")" : "]";
                if (position >= tokens.Count || tokens[position] != close)
                {
                    throw new FormatException($"A \"{token}\" without its \"{close}\" in a command pattern.");
                }

                position++;
                items.Add(token == "(" ? inner : new Optional(inner));
            }
            else if (token.StartsWith('<'))
            {
                items.Add(new Slot(token[1..^1]));
            }
            else
            {
                items.Add(new Word(token));
            }
        }

        return new Sequence(items);
    }

    private delegate bool Continuation(int position, Dictionary<string, string> captured);

    private abstract class Node
    {
        public abstract bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next);

        public abstract string? Jsgf(Func<string, bool> slotIsSpeakable);

        public virtual IEnumerable<string> Slots() => [];

        public virtual IEnumerable<string> Words() => [];
    }

    private sealed class Word(string word) : Node
    {
        public override bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
        {
            if (CommandVocabulary.FillerWords.Contains(word))
            {
                return next(position, captured);
            }

            return position < words.Count && words[position] == word && next(position + 1, captured);
        }

        public override string Jsgf(Func<string, bool> slotIsSpeakable) => word;

        public override IEnumerable<string> Words() => [word];
    }

    private sealed class Slot(string name) : Node
    {
        public override bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
        {
            foreach (var (phrase, value) in slots.Phrases(name))
            {
                if (phrase.Length == 0 || position + phrase.Length > words.Count)
                {
                    continue;
                }

                var equal = true;
                for (var i = 0; i < phrase.Length && equal; i++)
                {
                    equal = words[position + i] == phrase[i];
                }

                if (!equal)
                {
                    continue;
                }

                var with = new Dictionary<string, string>(captured, StringComparer.Ordinal) { [name] = value };
                if (next(position + phrase.Length, with))
                {
                    return true;
                }
            }

            return false;
        }

        public override string? Jsgf(Func<string, bool> slotIsSpeakable) => slotIsSpeakable(name) ? "<" + name + ">" : null;

        public override IEnumerable<string> Slots() => [name];
    }

    private sealed class Sequence(List<Node> items) : Node
    {
        public override bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
            => MatchFrom(0, words, position, slots, captured, next);

        public override string? Jsgf(Func<string, bool> slotIsSpeakable)
        {
            var parts = new List<string>();
            foreach (var item in items)
            {
                if (item.Jsgf(slotIsSpeakable) is not { } text)
                {
                    return null;
                }

                if (text.Length > 0)
                {
                    parts.Add(text);
                }
            }

            return string.Join(' ', parts);
        }

        public override IEnumerable<string> Slots() => items.SelectMany(i => i.Slots());

        public override IEnumerable<string> Words() => items.SelectMany(i => i.Words());

        private bool MatchFrom(int index, IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
            => index == items.Count
                ? next(position, captured)
                : items[index].Match(words, position, slots, captured, (end, with) => MatchFrom(index + 1, words, end, slots, with, next));
    }

    private sealed class Optional(Node inner) : Node
    {
        public override bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
            => inner.Match(words, position, slots, captured, next) || next(position, captured);

        // Nothing speakable inside leaves it out, which an optional part may be.
        public override string Jsgf(Func<string, bool> slotIsSpeakable)
            => inner.Jsgf(slotIsSpeakable) is { Length: > 0 } text ? "[" + text + "]" : "";

        public override IEnumerable<string> Slots() => inner.Slots();

        public override IEnumerable<string> Words() => inner.Words();
    }

    private sealed class Alternatives(List<Node> choices) : Node
    {
        public override bool Match(IReadOnlyList<string> words, int position, ICommandSlots slots, Dictionary<string, string> captured, Continuation next)
            => choices.Any(choice => choice.Match(words, position, slots, captured, next));

        public override string? Jsgf(Func<string, bool> slotIsSpeakable)
        {
            var said = choices.Select(c => c.Jsgf(slotIsSpeakable)).Where(t => t is { Length: > 0 }).ToList();
            return said.Count == 0 ? null : "(" + string.Join(" | ", said) + ")";
        }

        public override IEnumerable<string> Slots() => choices.SelectMany(c => c.Slots());

        public override IEnumerable<string> Words() => choices.SelectMany(c => c.Words());
    }
}
