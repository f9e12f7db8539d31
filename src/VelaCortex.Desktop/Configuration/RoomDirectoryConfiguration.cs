/*
 * Holds the room directory's settings as typed values with their defaults and converts them for
 * the directory's own code. ReadRooms goes through ToDirectorySettings, so the rooms come from the
 * same resolved path that the directory's settings carry. A rooms file that cannot be used
 * surfaces as a SettingsException, like other bad settings.
 */
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Configuration;

/// <summary>The section "Directory": the room directory that runs beside the embedded broker, with the stand-alone directory's keys.</summary>
public sealed record RoomDirectoryConfiguration
{
    public const string Section = DirectorySettings.Section;

    [Setting("RoomsFile", "the school's rooms (id and name of each); relative to the working directory; none: rooms.json beside the program")]
    public string? RoomsFile { get; init; }

    [Setting("HeartbeatSeconds", "the headsets' heartbeat period", Minimum = 0.1, Maximum = 3600)]
    public double HeartbeatSeconds { get; init; } = 2;

    [Setting("MissedHeartbeats", "missed heartbeats after which a headset no longer counts", Minimum = 1, Maximum = 1000)]
    public int MissedHeartbeats { get; init; } = 3;

    [Setting("RepublishSeconds", "every room's count and presence are published again this often", Minimum = 0.5, Maximum = 3600)]
    public double RepublishSeconds { get; init; } = 5;

    [Setting("VoiceServer", "a school's own voice server (host:port), announced on every room's /holoIP instead of starting one beside the embedded broker")]
    public string? VoiceServer { get; init; }

    /// <summary>
    /// Builds a new object on each call. A blank VoiceServer becomes null, so "  " counts as not
    /// set, and " host:1 " loses its outer spaces.
    /// </summary>
    public DirectorySettings ToDirectorySettings() => new()
    {
        VoiceServer = string.IsNullOrWhiteSpace(VoiceServer) ? null : VoiceServer.Trim(),
        RoomsFile = DirectorySettings.RoomsFilePath(RoomsFile),
        HeartbeatPeriod = TimeSpan.FromSeconds(HeartbeatSeconds),
        MissedHeartbeats = MissedHeartbeats,
        RepublishPeriod = TimeSpan.FromSeconds(RepublishSeconds),
    };

    /// <exception cref="SettingsException">The rooms file is missing, no JSON, or lists a room the headsets could not use.</exception>
    public IReadOnlyList<DirectoryRoom> ReadRooms()
    {
        try
        {
            // The namespace is needed here: plain RoomsFile would mean this record's string
            // property, not the type that reads the file.
            return RoomDirectory.RoomsFile.Read(ToDirectorySettings().RoomsFile);
        }
        catch (DirectorySettingsException error)
        {
            // Setting and problem are passed on separately because this constructor puts them
            // together as "Setting '…': …".
            throw new SettingsException(error.Setting, error.Problem);
        }
    }
}
