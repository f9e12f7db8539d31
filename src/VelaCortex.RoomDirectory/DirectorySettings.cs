using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// The section "Directory": where the school's rooms file lies and how the headsets' heartbeats are judged.
/// A headset counts from its first heartbeat until it has missed <see cref="MissedHeartbeats"/> of them.
/// </summary>
public sealed record DirectorySettings
{
    public const string Section = "Directory";
    public const string DefaultRoomsFile = "rooms.json";

    public string RoomsFile { get; init; } = DefaultRoomsFile;

    public TimeSpan HeartbeatPeriod { get; init; } = TimeSpan.FromSeconds(2);

    public int MissedHeartbeats { get; init; } = 3;

    /// <summary>Every room's count and presence are published again this often, besides on each change.</summary>
    public TimeSpan RepublishPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long after its last heartbeat a headset stops counting: the missed beats plus half a period, so a beat that
    /// comes a little late is not taken for a missed one.
    /// </summary>
    /// <summary>A school's own voice server, announced on every room's "/holoIP" ("host:port"); null announces none.</summary>
    public string? VoiceServer { get; init; }

    public TimeSpan Expiry => HeartbeatPeriod * (MissedHeartbeats + 0.5);

    /// <summary>Reads the section; a configured rooms file is relative to the working directory, the default one lies beside the program.</summary>
    /// <exception cref="DirectorySettingsException">A value is no number or out of range.</exception>
    public static DirectorySettings Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var configured = section["RoomsFile"];
        return new DirectorySettings
        {
            RoomsFile = RoomsFilePath(configured),
            HeartbeatPeriod = TimeSpan.FromSeconds(Number(section, "HeartbeatSeconds", 2, 0.1, 3600)),
            MissedHeartbeats = (int)Number(section, "MissedHeartbeats", 3, 1, 1000, whole: true),
            RepublishPeriod = TimeSpan.FromSeconds(Number(section, "RepublishSeconds", 5, 0.5, 3600)),
            VoiceServer = string.IsNullOrWhiteSpace(section["VoiceServer"]) ? null : section["VoiceServer"]!.Trim(),
        };
    }

    /// <summary>A configured rooms file relative to the working directory; without one, the file beside the program.</summary>
    public static string RoomsFilePath(string? configured)
        => string.IsNullOrWhiteSpace(configured) ? Path.Combine(AppContext.BaseDirectory, DefaultRoomsFile) : Path.GetFullPath(configured.Trim());

    private static double Number(IConfigurationSection section, string key, double fallback, double min, double max, bool whole = false)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        var style = whole ? NumberStyles.Integer : NumberStyles.Float;
        if (!double.TryParse(text, style, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new DirectorySettingsException(Section + ":" + key, $"'{text.Trim()}' is not a {(whole ? "whole number" : "number")} from {min} to {max}.");
        }

        return value;
    }
}
