namespace VelaCortex.Messaging.Settings;

/// <summary>
/// Reads the command line strictly: short switches ("--role student"), any setting by key ("--Broker:Port=1884" or
/// "--Broker:Port 1884"), yes-or-no switches alone or followed by true or false, and preset switches ("--uncapped").
/// Anything else is an error, so a mistyped switch cannot start a program with the wrong settings.
/// </summary>
public static class CommandLineReader
{
    private static readonly string[] HelpSwitches = ["--help", "-h", "-?"];

    public static bool AsksForHelp(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Any(arg => HelpSwitches.Contains(arg, StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>The settings the command line sets, in order.</summary>
    /// <exception cref="SettingsException">An unknown switch or setting, a stray argument, a missing value, or a secret.</exception>
    public static IReadOnlyList<(DeclaredSetting Setting, string Text)> Read(IReadOnlyList<string> args, SettingCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(catalog);
        var read = new List<(DeclaredSetting, string)>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (HelpSwitches.Contains(arg, StringComparer.OrdinalIgnoreCase))
            {
                continue;
            }

            if (!arg.StartsWith('-'))
            {
                throw SettingsException.UnexpectedArgument(arg);
            }

            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            var inline = equals < 0 ? null : arg[(equals + 1)..];
            var setting = catalog.FindSwitch(name)
                ?? (name.StartsWith("--", StringComparison.Ordinal) ? catalog.Find(name[2..]) : null)
                ?? throw (name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':', StringComparison.Ordinal)
                    ? new SettingsException(name[2..], "there is no such setting (on the command line).")
                    : SettingsException.UnknownSwitch(name));
            if (setting.Secret)
            {
                throw new SettingsException(setting.Key,
                    $"not taken from the command line, where other users of this machine can read it: put it in appsettings.json beside the program or in the environment variable {setting.EnvironmentName}.");
            }

            if (string.Equals(name, setting.PresetSwitch, StringComparison.OrdinalIgnoreCase))
            {
                read.Add((setting, inline is null ? setting.PresetValue ?? "" : throw new SettingsException(setting.Key, $"{name} takes no value.")));
                continue;
            }

            if (inline is not null)
            {
                read.Add((setting, inline));
                continue;
            }

            var next = i + 1 < args.Count ? args[i + 1] : null;
            if (setting.IsFlag && (next is null || next.StartsWith('-')))
            {
                read.Add((setting, "true"));
                continue;
            }

            if (next is null || next.StartsWith("--", StringComparison.Ordinal))
            {
                throw new SettingsException(setting.Key, $"{name} needs a value ({setting.ValueHint}).");
            }

            read.Add((setting, next));
            i++;
        }

        return read;
    }
}
