namespace VelaCortex.RoomDirectory;

/// <summary>A directory setting, or the rooms file it names, that the service cannot run with.</summary>
public sealed class DirectorySettingsException(string setting, string problem)
    : Exception($"Setting '{setting}': {problem}")
{
    public string Setting { get; } = setting;

    public string Problem { get; } = problem;
}
