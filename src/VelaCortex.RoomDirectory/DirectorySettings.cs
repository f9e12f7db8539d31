namespace VelaCortex.RoomDirectory;

/// <summary>
/// The directory's settings as the service uses them (from <see cref="RoomDirectoryConfiguration"/>): where the school's
/// rooms file lies and how the headsets' heartbeats are judged.
/// A headset counts from its first heartbeat until it has missed <see cref="MissedHeartbeats"/> of them.
/// </summary>
public sealed record DirectorySettings
{
    public const string Section = "Directory";
    public const string DefaultRoomsFile = "rooms.json";
    public const int DefaultMaxHeadsetsPerRoom = 1000;

    public string RoomsFile { get; init; } = DefaultRoomsFile;

    public TimeSpan HeartbeatPeriod { get; init; } = TimeSpan.FromSeconds(2);

    public int MissedHeartbeats { get; init; } = 3;

    /// <summary>Every room's count and presence are published again this often, besides on each change.</summary>
    public TimeSpan RepublishPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A room's count and presence are published at most once in this interval; changes in between wait for its end.</summary>
    public TimeSpan CountInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Headsets counted in one room at most; identifiers beyond are ignored.</summary>
    public int MaxHeadsetsPerRoom { get; init; } = DefaultMaxHeadsetsPerRoom;

    /// <summary>A school's own voice server, announced on every room's "/holoIP" ("host:port"); null announces none.</summary>
    public string? VoiceServer { get; init; }

    /// <summary>
    /// How long after its last heartbeat a headset stops counting: the missed beats plus half a period, so a beat that
    /// comes a little late is not taken for a missed one.
    /// </summary>
    public TimeSpan Expiry => HeartbeatPeriod * (MissedHeartbeats + 0.5);

    /// <summary>A configured rooms file relative to the working directory; without one, the file beside the program.</summary>
    public static string RoomsFilePath(string? configured)
        => string.IsNullOrWhiteSpace(configured) ? Path.Combine(AppContext.BaseDirectory, DefaultRoomsFile) : Path.GetFullPath(configured.Trim());
}
