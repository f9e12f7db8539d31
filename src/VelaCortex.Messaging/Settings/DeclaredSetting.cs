using System.Globalization;
using System.Reflection;

namespace VelaCortex.Messaging.Settings;

/// <summary>One setting as the settings declare it: its full key, switches, default, and how its text is read.</summary>
public sealed class DeclaredSetting
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly SettingAttribute _declaration;
    private readonly PropertyInfo _property;
    private readonly PropertyInfo? _section;
    private readonly Type _type;

    internal DeclaredSetting(string key, SettingAttribute declaration, PropertyInfo property, PropertyInfo? section, object? defaultValue)
    {
        Key = key;
        _declaration = declaration;
        _property = property;
        _section = section;
        _type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        if (_type != typeof(string) && _type != typeof(bool) && _type != typeof(int) && _type != typeof(long) && _type != typeof(double) && !_type.IsEnum)
        {
            throw new InvalidOperationException($"The setting {key} is of type {_type.Name}, which settings cannot be read as.");
        }

        DefaultText = Describe(defaultValue);
    }

    /// <summary>The full key, e.g. "Broker:Port".</summary>
    public string Key { get; }

    public string Meaning => _declaration.Meaning;

    public string? Switch => _declaration.Switch;

    public string? PresetSwitch => _declaration.PresetSwitch;

    public string? PresetValue => _declaration.PresetValue;

    public bool Secret => _declaration.Secret;

    /// <summary>A yes-or-no setting, whose switch may stand alone.</summary>
    public bool IsFlag => _type == typeof(bool);

    /// <summary>The default as <c>--help</c> shows it: "none" for a setting without one.</summary>
    public string DefaultText { get; }

    /// <summary>What a value looks like, for the usage line and <c>--help</c>.</summary>
    public string ValueHint => _type.IsEnum
        ? string.Join('|', Enum.GetNames(_type).Select(n => n.ToLowerInvariant()))
        : _type == typeof(string) ? "TEXT" : _type == typeof(bool) ? "true|false" : "N";

    /// <summary>The environment variable that sets this setting, e.g. "VELACORTEX_Broker__Password".</summary>
    public string EnvironmentName => SettingSources.EnvironmentPrefix + Key.Replace(":", "__", StringComparison.Ordinal);

    /// <summary>Reads <paramref name="text"/> as this setting's value.</summary>
    /// <exception cref="SettingsException">The text is not a value of this setting.</exception>
    public object Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_type == typeof(string))
        {
            return Secret ? text : text.Trim();
        }

        var trimmed = text.Trim();
        if (_type == typeof(bool))
        {
            return bool.TryParse(trimmed, out var flag) ? flag : throw new SettingsException(Key, $"'{trimmed}' is not true or false.");
        }

        if (_type.IsEnum)
        {
            var name = Enum.GetNames(_type).FirstOrDefault(n => string.Equals(n, trimmed, StringComparison.OrdinalIgnoreCase))
                ?? throw new SettingsException(Key, $"'{trimmed}' is not one of {ValueHint.Replace("|", ", ", StringComparison.Ordinal)}.");
            return Enum.Parse(_type, name);
        }

        if (_type == typeof(double))
        {
            if (!double.TryParse(trimmed, NumberStyles.Float, Invariant, out var number) || !double.IsFinite(number))
            {
                throw new SettingsException(Key, $"'{trimmed}' is not a number.");
            }

            return InRange(number, trimmed);
        }

        if (!long.TryParse(trimmed, NumberStyles.Integer, Invariant, out var whole))
        {
            throw new SettingsException(Key, $"'{trimmed}' is not a whole number.");
        }

        InRange(whole, trimmed);
        return _type == typeof(int) ? (object)(int)whole : whole;
    }

    /// <summary>Stores a value read by <see cref="Read"/> into settings that the loader has just made.</summary>
    internal void Apply(object settings, object value)
    {
        var owner = _section is null ? settings : _section.GetValue(settings);
        _property.SetValue(owner, value);
    }

    private double InRange(double number, string text)
    {
        var (minimum, maximum) = _type == typeof(int)
            ? (Math.Max(_declaration.Minimum, int.MinValue), Math.Min(_declaration.Maximum, int.MaxValue))
            : _type == typeof(long)
                ? (Math.Max(_declaration.Minimum, long.MinValue), Math.Min(_declaration.Maximum, long.MaxValue))
                : (_declaration.Minimum, _declaration.Maximum);
        return number >= minimum && number <= maximum
            ? number
            : throw new SettingsException(Key, string.Create(Invariant, $"{text} is out of range ({minimum} to {maximum})."));
    }

    private static string Describe(object? value) => value switch
    {
        null => "none",
        bool flag => flag ? "true" : "false",
        Enum choice => choice.ToString().ToLowerInvariant(),
        IFormattable number => number.ToString(null, Invariant),
        _ => value.ToString() ?? "none",
    };
}
