using System.Collections.Concurrent;
using System.Reflection;

namespace VelaCortex.Messaging.Settings;

/// <summary>
/// Every setting a program's settings type declares, found once from its [Setting] properties and those of its
/// [SettingSection] properties. The headset and the room directory each have one, and share the sections they both read.
/// </summary>
public sealed class SettingCatalog
{
    private static readonly ConcurrentDictionary<Type, SettingCatalog> Catalogs = new();

    private readonly Dictionary<string, DeclaredSetting> _byKey = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, DeclaredSetting> _bySwitch = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<DeclaredSetting, string> _ownSwitches = [];
    private readonly Type _root;

    private SettingCatalog(Type root)
    {
        _root = root;
        var declared = new List<DeclaredSetting>();
        var defaults = Activator.CreateInstance(root);
        foreach (var property in root.GetProperties())
        {
            if (property.GetCustomAttribute<SettingAttribute>() is { } setting)
            {
                declared.Add(new DeclaredSetting(setting.Key, setting, property, null, property.GetValue(defaults)));
            }
            else if (property.GetCustomAttribute<SettingSectionAttribute>() is { } section)
            {
                var sectionDefaults = property.GetValue(defaults);
                foreach (var inner in property.PropertyType.GetProperties())
                {
                    if (inner.GetCustomAttribute<SettingAttribute>() is { } innerSetting)
                    {
                        declared.Add(new DeclaredSetting(section.Name + ":" + innerSetting.Key, innerSetting, inner, property, inner.GetValue(sectionDefaults)));
                    }
                }
            }
        }

        foreach (var setting in declared)
        {
            if (!_byKey.TryAdd(setting.Key, setting))
            {
                throw new InvalidOperationException($"The setting {setting.Key} is declared twice.");
            }

            foreach (var name in new[] { setting.Switch, setting.PresetSwitch })
            {
                if (name is not null && !_bySwitch.TryAdd(name, setting))
                {
                    throw new InvalidOperationException($"The switch {name} is declared twice.");
                }
            }
        }

        foreach (var own in root.GetCustomAttributes<SettingSwitchAttribute>())
        {
            var setting = _byKey.GetValueOrDefault(own.Key) ?? throw new InvalidOperationException($"The switch {own.Name} is for {own.Key}, which is not declared.");
            if (setting.Switch is not null || !_bySwitch.TryAdd(own.Name, setting))
            {
                throw new InvalidOperationException($"The switch {own.Name} is declared twice.");
            }

            _ownSwitches[setting] = own.Name;
        }

        All = declared;
    }

    /// <summary>In declaration order.</summary>
    public IReadOnlyList<DeclaredSetting> All { get; }

    /// <summary>The catalog of a settings type, whose new instance holds every default.</summary>
    public static SettingCatalog Of<TSettings>()
        where TSettings : new()
        => Catalogs.GetOrAdd(typeof(TSettings), static type => new SettingCatalog(type));

    /// <summary>The setting of a key, whatever its letter case ("broker:port" is "Broker:Port"); null when there is none.</summary>
    public DeclaredSetting? Find(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>The short switch of a setting in this program: its own or the declared one; null when it has none.</summary>
    public string? SwitchOf(DeclaredSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return _ownSwitches.GetValueOrDefault(setting) ?? setting.Switch;
    }

    /// <summary>The setting a short or preset switch sets, e.g. "--role"; null when there is none.</summary>
    public DeclaredSetting? FindSwitch(string name) => _bySwitch.GetValueOrDefault(name);

    /// <summary>The setting of a key, or the error that names it and where it came from.</summary>
    /// <exception cref="SettingsException">No such setting is declared.</exception>
    public DeclaredSetting Declared(string key, string source)
        => Find(key) ?? throw new SettingsException(key, $"there is no such setting ({source}).");

    /// <summary>New settings with the defaults, and every text in <paramref name="texts"/> read into its setting.</summary>
    /// <exception cref="SettingsException">A text is no value of its setting.</exception>
    public TSettings Build<TSettings>(IReadOnlyDictionary<DeclaredSetting, string> texts)
        where TSettings : new()
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (typeof(TSettings) != _root)
        {
            throw new InvalidOperationException($"This catalog declares {_root.Name}, not {typeof(TSettings).Name}.");
        }

        var settings = new TSettings();
        foreach (var (setting, text) in texts)
        {
            // A blank value leaves the default, so an empty environment variable unsets a setting.
            if (!string.IsNullOrWhiteSpace(text))
            {
                setting.Apply(settings, setting.Read(text));
            }
        }

        return settings;
    }
}
