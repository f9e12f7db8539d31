namespace VelaCortex.Messaging.Settings;

/// <summary>
/// Where a program's settings come from: appsettings.json beside the program, then environment variables with the prefix
/// "VELACORTEX_" (":" written as "__"), then the command line; a later source wins. An unknown key in any of them stops
/// the program at start, so a misspelled setting never goes unnoticed.
/// </summary>
public static class SettingSources
{
    public const string EnvironmentPrefix = "VELACORTEX_";

    /// <summary>The exit status of a program that stops at start on a bad setting or switch.</summary>
    public const int ExitCodeBadSetting = 2;

    /// <summary>The text of every setting the three sources set, the last source's where several do.</summary>
    /// <param name="environment">Environment variables; the process's own when null.</param>
    /// <param name="baseDirectory">Where appsettings.json lies; the program's directory when null.</param>
    /// <exception cref="SettingsException">A setting is unknown, or the command line holds an unknown switch or a secret.</exception>
    public static Dictionary<DeclaredSetting, string> Read(SettingCatalog catalog, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(args);
        var texts = new Dictionary<DeclaredSetting, string>();
        foreach (var (key, value) in SettingsFile.Read(baseDirectory ?? AppContext.BaseDirectory))
        {
            texts[catalog.Declared(key, "in " + SettingsFile.FileName)] = value!;
        }

        foreach (var (name, value) in environment ?? ProcessEnvironment())
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && value is not null)
            {
                var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
                texts[catalog.Declared(key, "from the environment variable " + name)] = value;
            }
        }

        foreach (var (setting, text) in CommandLineReader.Read(args, catalog))
        {
            texts[setting] = text;
        }

        return texts;
    }

    /// <summary>Settings given by key, e.g. by a test or a benchmark.</summary>
    /// <exception cref="SettingsException">A setting is unknown.</exception>
    public static Dictionary<DeclaredSetting, string> FromValues(SettingCatalog catalog, IReadOnlyDictionary<string, string?> values)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(values);
        var texts = new Dictionary<DeclaredSetting, string>();
        foreach (var (key, value) in values)
        {
            if (value is not null)
            {
                texts[catalog.Declared(key, "among the given values")] = value;
            }
        }

        return texts;
    }

    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var variables = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            variables[(string)entry.Key] = entry.Value as string;
        }

        return variables;
    }
}
