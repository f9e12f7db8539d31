/*
 * Turns the command line into the four settings of the build, starting from the defaults and
 * replacing one for each name and value pair.
 */
namespace VelaCortex.MediaAssets;

/// <summary>Command-line settings of the media build.</summary>
internal sealed record MediaAssetOptions(string SourceDirectory, string OutputDirectory, string FontPath, string Encoder)
{
    public const string DefaultSource = "/usr/share/mricron/templates";

    /// <summary>
    /// Relative, so it is resolved against the current directory.
    /// </summary>
    public const string DefaultOutput = "assets/media";

    public const string DefaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public const string DefaultEncoder = "ffmpeg";

    /// <summary>
    /// Repeats the default folders as plain text; change it together with the constants above.
    /// </summary>
    public const string Usage = "usage: VelaCortex.MediaAssets [--source DIR (default /usr/share/mricron/templates)] [--out DIR (default assets/media)] [--font TTF] [--ffmpeg PROGRAM]";

    /// <summary>Parses the arguments; an unknown setting or one without a value throws an ArgumentException that names it.</summary>
    public static MediaAssetOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new MediaAssetOptions(DefaultSource, DefaultOutput, DefaultFont, DefaultEncoder);
        // Steps over a name and its value together. When a setting is repeated the last one wins:
        // "--out a --out b" gives b.
        for (var n = 0; n < args.Count; n += 2)
        {
            var name = args[n];
            if (name is not ("--source" or "--out" or "--font" or "--ffmpeg"))
            {
                throw new ArgumentException($"Unknown switch '{name}'.");
            }

            if (n + 1 >= args.Count)
            {
                throw new ArgumentException($"Setting {name} needs a value.");
            }

            // Taken as it stands, even if it looks like a switch: "--out --font" sets the output
            // folder to "--font".
            var value = args[n + 1];
            options = name switch
            {
                "--source" => options with { SourceDirectory = value },
                "--out" => options with { OutputDirectory = value },
                "--font" => options with { FontPath = value },
                "--ffmpeg" => options with { Encoder = value },
                _ => throw new ArgumentException($"Unknown switch '{name}'."),
            };
        }

        return options;
    }
}
