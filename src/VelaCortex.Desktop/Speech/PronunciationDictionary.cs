using System.Text;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// The pronunciations of the words a grammar uses: those of the model's dictionary (CMU's, in ARPAbet phones) plus our
/// own for the anatomy words it lacks or says differently from a speech synthesiser.
/// </summary>
internal sealed class PronunciationDictionary
{
    /// <summary>Our own pronunciations, added to the dictionary's: word → phones.</summary>
    public static readonly IReadOnlyList<(string Word, string Phones)> OwnPronunciations =
    [
        ("cerebellum", "S EH R AH B EH L AH M"),
        ("cerebellum", "S EH R IH B EH L AH M"),
        ("cerebrum", "S EH R AH B R AH M"),
        ("cerebrum", "S ER IY B R AH M"),
        ("brainstem", "B R EY N S T EH M"),
        ("brainstem", "B R EY N S T AH M"),
        ("hippocampus", "HH IH P AH K AE M P AH S"),
        ("amygdala", "AH M IH G D AH L AH"),
        ("ganglia", "G AE NG G L IY AH"),
        ("passthrough", "P AE S TH R UW"),
        ("coronal", "K AO R AH N AH L"),
        ("fornix", "F AO R N IH K S"),
        ("limbic", "L IH M B IH K"),
        ("insula", "IH N S AH L AH"),
        ("insula", "IH N S Y AH L AH"),
        ("callosum", "K AH L OW S AH M"),
    ];

    private readonly Dictionary<string, List<string>> _pronunciations;

    private PronunciationDictionary(Dictionary<string, List<string>> pronunciations)
    {
        _pronunciations = pronunciations;
    }

    /// <summary>The pronunciations of <paramref name="words"/> (lower case) found in the dictionary file or among our own.</summary>
    public static PronunciationDictionary For(IEnumerable<string> words, string dictionaryFile)
    {
        ArgumentNullException.ThrowIfNull(words);
        var wanted = new HashSet<string>(words, StringComparer.Ordinal);
        var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(dictionaryFile))
        {
            var split = line.IndexOf(' ', StringComparison.Ordinal);
            if (split <= 0)
            {
                continue;
            }

            // Alternatives are written "word(2)".
            var entry = line[..split];
            var variant = entry.IndexOf('(', StringComparison.Ordinal);
            var word = variant > 0 ? entry[..variant] : entry;
            if (wanted.Contains(word))
            {
                Add(found, word, line[(split + 1)..].Trim());
            }
        }

        foreach (var (word, phones) in OwnPronunciations)
        {
            if (wanted.Contains(word))
            {
                Add(found, word, phones);
            }
        }

        return new PronunciationDictionary(found);
    }

    public bool Contains(string word) => _pronunciations.ContainsKey(word);

    /// <summary>The dictionary in the decoder's format: "word phones", alternatives as "word(2) phones".</summary>
    public string Text()
    {
        var text = new StringBuilder();
        foreach (var (word, list) in _pronunciations.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            for (var i = 0; i < list.Count; i++)
            {
                text.Append(word);
                if (i > 0)
                {
                    text.Append('(').Append(i + 1).Append(')');
                }

                text.Append(' ').Append(list[i]).Append('\n');
            }
        }

        return text.ToString();
    }

    private static void Add(Dictionary<string, List<string>> found, string word, string phones)
    {
        if (!found.TryGetValue(word, out var list))
        {
            found[word] = list = [];
        }

        if (!list.Contains(phones))
        {
            list.Add(phones);
        }
    }
}
