using System.Text;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.Configuration;

/// <summary>The usage line shown with a settings error, and the <c>--help</c> text, both from the declared settings.</summary>
public static class SettingsUsage
{
    public const string ProgramName = "VelaCortex";

    public static string UsageLine => SettingsHelp.UsageLine(ProgramName, DesktopSettings.Catalog);

    public static string Help()
    {
        var help = new StringBuilder();
        help.AppendLine(UsageLine).AppendLine();
        SettingsHelp.AppendSettings(help, DesktopSettings.Catalog);
        help.AppendLine().AppendLine("Keys and mouse:");
        SettingsHelp.AppendColumns(help, [.. KeyBindings.Descriptions.Select(binding => new[] { binding.Item1, binding.Item2 })]);
        return help.ToString();
    }
}
