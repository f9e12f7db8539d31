namespace VelaCortex.Messaging.Settings;

/// <summary>Marks a property of the settings whose type holds a section of settings, e.g. "Broker".</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingSectionAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
