using Microsoft.Extensions.Configuration;

namespace VelaCortex.Messaging.Settings;

/// <summary>The settings file appsettings.json, flattened to keys such as "Broker:Port".</summary>
public static class SettingsFile
{
    public const string FileName = "appsettings.json";

    /// <summary>Every value the file sets; none when there is no file.</summary>
    /// <exception cref="SettingsException">The file is no JSON document of sections and values.</exception>
    public static IReadOnlyList<KeyValuePair<string, string?>> Read(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        try
        {
            var file = new ConfigurationBuilder()
                .SetBasePath(directory)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .Build();
            return [.. file.AsEnumerable().Where(entry => entry.Value is not null)];
        }
        catch (Exception error) when (error is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{Path.Combine(directory, FileName)} cannot be read: {error.Message}", error);
        }
    }
}
