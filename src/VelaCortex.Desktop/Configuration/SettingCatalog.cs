/*
 * Reflects over DesktopSettings once, in the static constructor, and indexes what it finds by key
 * and by command-line switch. Find and FindSwitch only look up those two dictionaries, and All
 * lists the same objects. A duplicate key or switch throws inside the static constructor, so the
 * first use of the class fails with a TypeInitializationException.
 */
using System.Reflection;

namespace VelaCortex.Desktop.Configuration;

/// <summary>Every setting that <see cref="DesktopSettings"/> declares, found once from its [Setting] properties.</summary>
public static class SettingCatalog
{
    private static readonly Dictionary<string, DeclaredSetting> ByKey = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, DeclaredSetting> BySwitch = new(StringComparer.OrdinalIgnoreCase);

    static SettingCatalog()
    {
        var declared = new List<DeclaredSetting>();
        // An untouched instance supplies the default value recorded with each setting.
        var defaults = new DesktopSettings();
        foreach (var property in typeof(DesktopSettings).GetProperties())
        {
            if (property.GetCustomAttribute<SettingAttribute>() is { } setting)
            {
                declared.Add(new DeclaredSetting(setting.Key, setting, property, null, property.GetValue(defaults)));
            }
            else if (property.GetCustomAttribute<SettingSectionAttribute>() is { } section)
            {
                // A section property must not be null by default, or reading the inner defaults
                // from it would throw.
                var sectionDefaults = property.GetValue(defaults);
                foreach (var inner in property.PropertyType.GetProperties())
                {
                    if (inner.GetCustomAttribute<SettingAttribute>() is { } innerSetting)
                    {
                        // The key gets the section's name in front: section "Voice" and key "Port"
                        // give "Voice:Port". The section's property goes along, since the inner
                        // one belongs to the section's object; top-level settings pass null there.
                        declared.Add(new DeclaredSetting(section.Name + ":" + innerSetting.Key, innerSetting, inner, property, inner.GetValue(sectionDefaults)));
                    }
                }
            }
        }

        foreach (var setting in declared)
        {
            // Letter case is ignored, so "Broker:Port" and "broker:port" count as the same key.
            if (!ByKey.TryAdd(setting.Key, setting))
            {
                throw new InvalidOperationException($"The setting {setting.Key} is declared twice.");
            }

            // Both kinds of switch share one index, so a preset switch may not repeat another
            // setting's short switch either; null names are skipped.
            foreach (var name in new[] { setting.Switch, setting.PresetSwitch })
            {
                if (name is not null && !BySwitch.TryAdd(name, setting))
                {
                    throw new InvalidOperationException($"The switch {name} is declared twice.");
                }
            }
        }

        All = declared;
    }

    /// <summary>In declaration order.</summary>
    public static IReadOnlyList<DeclaredSetting> All { get; }

    /// <summary>The setting of a key, whatever its letter case ("broker:port" is "Broker:Port"); null when there is none.</summary>
    public static DeclaredSetting? Find(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>The setting a short or preset switch sets, e.g. "--role"; null when there is none.</summary>
    public static DeclaredSetting? FindSwitch(string name) => BySwitch.GetValueOrDefault(name);
}
