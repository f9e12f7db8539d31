namespace VelaCortex.Messaging.Settings;

/// <summary>A setting or switch the program cannot run with; the program stops at start with exit status 2.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException()
    {
        Setting = "";
    }

    public SettingsException(string message)
        : base(message)
    {
        Setting = "";
    }

    public SettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
        Setting = "";
    }

    public SettingsException(string setting, string message)
        : base($"Setting '{setting}': {message}")
    {
        Setting = setting;
    }

    private SettingsException(string setting, string message, bool named)
        : base(named ? message : $"Setting '{setting}': {message}")
    {
        Setting = setting;
    }

    /// <summary>The key of the bad setting, e.g. "Classroom:Role", or the unknown switch, e.g. "--bogus".</summary>
    public string Setting { get; }

    public static SettingsException UnknownSwitch(string name)
        => new(name, $"Unknown switch '{name}'.", named: true);

    public static SettingsException UnexpectedArgument(string argument)
        => new(argument, $"Unexpected argument '{argument}': a value follows the switch or setting it is for.", named: true);
}
