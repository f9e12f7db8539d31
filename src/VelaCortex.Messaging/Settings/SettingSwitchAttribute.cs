namespace VelaCortex.Messaging.Settings;

/// <summary>
/// A short switch that one program's settings give a setting declared in a shared section, e.g. the directory's
/// "--rooms" for "Directory:RoomsFile", where the headset's "--rooms" means something else.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class SettingSwitchAttribute(string name, string key) : Attribute
{
    public string Name { get; } = name;

    /// <summary>The full key, e.g. "Directory:RoomsFile".</summary>
    public string Key { get; } = key;
}
