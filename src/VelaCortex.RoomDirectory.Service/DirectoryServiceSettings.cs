using VelaCortex.Messaging;
using VelaCortex.Messaging.Settings;

namespace VelaCortex.RoomDirectory.Service;

/// <summary>
/// Every setting of the stand-alone directory: the headsets' own declarations of the sections "Broker" and "Directory",
/// read from the same three sources, so a key means the same in both programs and a misspelled one stops either.
/// Without Broker:Host the directory looks for the broker on this machine.
/// </summary>
[SettingSwitch("--rooms", RoomsFile.Setting)]
public sealed record DirectoryServiceSettings
{
    public const string ProgramName = "velacortex-directory";
    public const string DefaultHost = "127.0.0.1";

    [SettingSection(BrokerConfiguration.Section)]
    public BrokerConfiguration Broker { get; init; } = new();

    [SettingSection(DirectorySettings.Section)]
    public RoomDirectoryConfiguration Directory { get; init; } = new();

    public static SettingCatalog Catalog => SettingCatalog.Of<DirectoryServiceSettings>();

    /// <summary>How the directory reaches its broker.</summary>
    public BrokerLinkOptions Link => BrokerLinkOptions.From(Broker, DefaultHost);

    /// <exception cref="SettingsException">A setting is unknown, has a bad value, or names a TLS file that cannot be read.</exception>
    public static DirectoryServiceSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? baseDirectory = null)
    {
        var settings = Catalog.Build<DirectoryServiceSettings>(SettingSources.Read(Catalog, args, environment, baseDirectory));
        return settings with { Broker = settings.Broker.Checked() };
    }

    public static string Help()
    {
        var help = new System.Text.StringBuilder();
        help.AppendLine(SettingsHelp.UsageLine(ProgramName, Catalog)).AppendLine()
            .AppendLine("Publishes the school's rooms (Directory:RoomsFile) and each room's headset count on the broker, until stopped.")
            .AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"Without Broker:Host the broker is looked for at {DefaultHost}:{BrokerConfiguration.DefaultPort}. Settings of the embedded broker")
            .AppendLine("(Broker:ListenAddress and the like) are the headset's; the directory reads them without use.")
            .AppendLine();
        SettingsHelp.AppendSettings(help, Catalog);
        return help.ToString();
    }
}
