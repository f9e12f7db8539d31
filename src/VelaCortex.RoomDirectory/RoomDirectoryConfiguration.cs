using VelaCortex.Messaging;
using VelaCortex.Messaging.Settings;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// The section "Directory" as declared settings: read by the stand-alone directory and by a headset whose embedded broker
/// runs a directory beside it.
/// </summary>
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

    [Setting("MaxHeadsetsPerRoom", "headsets counted in one room at most; further identifiers are ignored, so a flood from one client fills one room only", Minimum = 1, Maximum = 100000)]
    public int MaxHeadsetsPerRoom { get; init; } = DirectorySettings.DefaultMaxHeadsetsPerRoom;

    [Setting("VoiceServer", "a school's own voice server (host:port), announced on every room's /holoIP instead of starting one beside the embedded broker")]
    public string? VoiceServer { get; init; }

    public DirectorySettings ToDirectorySettings() => new()
    {
        VoiceServer = string.IsNullOrWhiteSpace(VoiceServer) ? null : VoiceServer.Trim(),
        RoomsFile = DirectorySettings.RoomsFilePath(RoomsFile),
        HeartbeatPeriod = TimeSpan.FromSeconds(HeartbeatSeconds),
        MissedHeartbeats = MissedHeartbeats,
        RepublishPeriod = TimeSpan.FromSeconds(RepublishSeconds),
        MaxHeadsetsPerRoom = MaxHeadsetsPerRoom,
    };

    /// <exception cref="SettingsException">The rooms file is missing, no JSON, or lists a room the headsets could not use.</exception>
    /// <param name="broker">The broker the rooms' topics go through: some carry fewer room identifiers.</param>
    public IReadOnlyList<DirectoryRoom> ReadRooms(BrokerKind broker)
    {
        try
        {
            return RoomDirectory.RoomsFile.Read(ToDirectorySettings().RoomsFile, broker);
        }
        catch (DirectorySettingsException error)
        {
            throw new SettingsException(error.Setting, error.Problem);
        }
    }
}
