namespace VelaCortex.Desktop.Configuration;

/// <summary>A setting with a value the program cannot run with; the program stops at start with exit status 2.</summary>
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

    /// <summary>The configuration key of the bad setting, e.g. "Classroom:Role".</summary>
    public string Setting { get; }
}
