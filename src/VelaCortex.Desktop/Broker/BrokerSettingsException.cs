namespace VelaCortex.Desktop.Broker;

/// <summary>A broker or classroom setting that cannot be used; the message names the setting and never shows a password.</summary>
public sealed class BrokerSettingsException : Exception
{
    public BrokerSettingsException(string settingName, string problem)
        : base($"Setting {settingName}: {problem}")
    {
        SettingName = settingName;
    }

    public string SettingName { get; }
}
