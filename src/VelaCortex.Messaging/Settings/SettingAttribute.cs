namespace VelaCortex.Messaging.Settings;

/// <summary>
/// Declares a property of the settings as a setting. The property's type says how its text is read, its initial value is
/// the default; the key, the switches and the meaning feed the reading, the checks and <c>--help</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string key, string meaning) : Attribute
{
    /// <summary>The key within its section, e.g. "Port" in the section "Broker".</summary>
    public string Key { get; } = key;

    /// <summary>One line for <c>--help</c>.</summary>
    public string Meaning { get; } = meaning;

    /// <summary>A short switch, e.g. "--role"; a yes-or-no setting's switch stands alone or takes true or false.</summary>
    public string? Switch { get; set; }

    /// <summary>A switch that stands alone and sets <see cref="PresetValue"/>, e.g. "--uncapped" for a frame rate of 0.</summary>
    public string? PresetSwitch { get; set; }

    public string? PresetValue { get; set; }

    /// <summary>Smallest number accepted (numbers only).</summary>
    public double Minimum { get; set; } = double.NegativeInfinity;

    /// <summary>Largest number accepted (numbers only).</summary>
    public double Maximum { get; set; } = double.PositiveInfinity;

    /// <summary>A secret: refused on the command line, where other users of the machine can read it, and never echoed.</summary>
    public bool Secret { get; set; }
}
