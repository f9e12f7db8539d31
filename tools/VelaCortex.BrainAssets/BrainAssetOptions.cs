/*
 * Turns command-line arguments into one immutable settings record. Parse starts from the defaults
 * and walks the arguments as name and value pairs, so a setting left out keeps its default and a
 * repeated one takes its last value. Directories are passed on as typed, with no check that they
 * exist.
 */
namespace VelaCortex.BrainAssets;

/// <summary>Command-line settings of the asset build.</summary>
internal sealed record BrainAssetOptions(string SourceDirectory, string OutputDirectory, int TriangleBudget)
{
    public const string DefaultSource = "/usr/share/mricron/templates";

    public const int DefaultBudget = 25_000;

    /// <summary>
    /// The defaults are written out here as text, so a change to DefaultSource, DefaultBudget or
    /// the "assets" folder in Parse must be repeated in this string.
    /// </summary>
    public const string Usage = "usage: VelaCortex.BrainAssets [--source DIR (default /usr/share/mricron/templates)] [--out DIR (default assets)] [--triangles N (default 25000)]";

    /// <summary>Parses the arguments; an unknown or bad setting throws an ArgumentException that names it.</summary>
    public static BrainAssetOptions Parse(IReadOnlyList<string> args)
    {
        var source = DefaultSource;
        var output = "assets";
        var budget = DefaultBudget;
        for (var n = 0; n < args.Count; n++)
        {
            var name = args[n];
            if (name is not ("--source" or "--out" or "--triangles"))
            {
                throw new ArgumentException($"Unknown switch '{name}'.");
            }

            if (n + 1 >= args.Count)
            {
                throw new ArgumentException($"Setting {name} needs a value.");
            }

            // Steps past the value so that the loop's own n++ lands on the next name.
            var value = args[++n];
            switch (name)
            {
                case "--source":
                    source = value;
                    break;
                case "--out":
                    output = value;
                    break;
                case "--triangles":
                    // NumberStyles.None admits digits alone: "25000" passes, while "25,000",
                    // "+5000" and " 5000" are refused.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out budget) || budget < 1000)
                    {
                        throw new ArgumentException($"Setting --triangles must be a whole number of at least 1000, not '{value}'.");
                    }

                    break;
            }
        }

        return new BrainAssetOptions(source, output, budget);
    }
}
