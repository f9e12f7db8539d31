using System.Text;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.Configuration;

/// <summary>The usage line shown with a settings error, and the <c>--help</c> text, both from the declared settings.</summary>
public static class SettingsUsage
{
    public const string ProgramName = "VelaCortex";

    public static string UsageLine
        => $"Usage: {ProgramName} [--help] "
            + string.Join(' ', SettingCatalog.All.Where(s => s.Switch is not null).Select(s => s.IsFlag ? $"[{s.Switch}]" : $"[{s.Switch} {s.ValueHint}]"))
            + " " + string.Join(' ', SettingCatalog.All.Where(s => s.PresetSwitch is not null).Select(s => $"[{s.PresetSwitch}]"))
            + " [--Section:Key=VALUE ...]";

    public static string Help()
    {
        var help = new StringBuilder();
        help.AppendLine(UsageLine).AppendLine()
            .AppendLine($"Settings are read from {SettingsFile.FileName} beside the program, then environment variables")
            .AppendLine($"{DesktopSettings.EnvironmentPrefix}Section__Key, then the command line (--Section:Key=VALUE or the switch); later wins.")
            .AppendLine().AppendLine("Settings (switch, default):");
        foreach (var setting in SettingCatalog.All)
        {
            var switches = string.Join(", ", new[] { setting.Switch, setting.PresetSwitch is null ? null : $"{setting.PresetSwitch} ({setting.PresetValue})" }.OfType<string>());
            help.Append("  ").Append(setting.Key.PadRight(28)).Append(switches.PadRight(20)).Append(setting.DefaultText.PadRight(12)).AppendLine(setting.Meaning);
        }

        help.AppendLine().AppendLine("Keys and mouse:");
        foreach (var (input, action) in KeyBindings.Descriptions)
        {
            help.Append("  ").Append(input.PadRight(28)).AppendLine(action);
        }

        return help.ToString();
    }
}
