using System.Text;

namespace VelaCortex.Messaging.Settings;

/// <summary>The usage line shown with a settings error and the settings part of <c>--help</c>, both from the declarations.</summary>
public static class SettingsHelp
{
    public static string UsageLine(string program, SettingCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var words = new List<string> { "Usage:", program, "[--help]" };
        words.AddRange(catalog.All.Where(s => catalog.SwitchOf(s) is not null).Select(s => s.IsFlag ? $"[{catalog.SwitchOf(s)}]" : $"[{catalog.SwitchOf(s)} {s.ValueHint}]"));
        words.AddRange(catalog.All.Where(s => s.PresetSwitch is not null).Select(s => $"[{s.PresetSwitch}]"));
        words.Add("[--Section:Key=VALUE ...]");
        return string.Join(' ', words);
    }

    /// <summary>Where settings come from, then one line per setting in columns as wide as their widest entry.</summary>
    public static void AppendSettings(StringBuilder help, SettingCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(help);
        ArgumentNullException.ThrowIfNull(catalog);
        help.AppendLine($"Settings are read from {SettingsFile.FileName} beside the program, then environment variables")
            .AppendLine($"{SettingSources.EnvironmentPrefix}Section__Key, then the command line (--Section:Key=VALUE or the switch); later wins.")
            .AppendLine("A secret (a password) is never taken from the command line.")
            .AppendLine().AppendLine("Settings (switch, default):");
        var rows = catalog.All
            .Select(s => new[] { s.Key, string.Join(", ", new[] { catalog.SwitchOf(s), s.PresetSwitch is null ? null : $"{s.PresetSwitch} ({s.PresetValue})" }.OfType<string>()), s.DefaultText, s.Meaning })
            .ToList();
        AppendColumns(help, rows);
    }

    /// <summary>Rows of cells, every column but the last padded to its widest cell.</summary>
    public static void AppendColumns(StringBuilder text, IReadOnlyList<string[]> rows)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(rows);
        var columns = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var widths = Enumerable.Range(0, columns).Select(c => rows.Max(r => c < r.Length ? r[c].Length : 0)).ToArray();
        foreach (var row in rows)
        {
            text.Append("  ");
            for (var c = 0; c < row.Length; c++)
            {
                text.Append(c == row.Length - 1 ? row[c] : row[c].PadRight(widths[c] + 2));
            }

            text.AppendLine();
        }
    }
}
