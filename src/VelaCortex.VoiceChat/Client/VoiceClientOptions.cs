namespace VelaCortex.VoiceChat.Client;

/// <summary>What a headset's voice client says about itself and how it checks the server.</summary>
public sealed record VoiceClientOptions
{
    /// <summary>The user name on the server: letters, digits and the few marks the server accepts (see <see cref="VoiceUserName"/>).</summary>
    public required string UserName { get; init; }

    /// <summary>The server's password, or the SuperUser's when <see cref="UserName"/> is "SuperUser"; null for none.</summary>
    public string? Password { get; init; }

    /// <summary>Shown to the room's other clients; this program's headsets read their device and role from it.</summary>
    public string? Comment { get; init; }

    /// <summary>
    /// The teachers' access token: a teacher's headset logs in holding it, and the SuperUser grants its holders the right
    /// to mute others in every channel it keeps; null for none.
    /// </summary>
    public string? TeacherToken { get; init; }

    /// <summary>A PEM file of the authorities a school's server is checked against; null checks against the system's.</summary>
    public string? CaFile { get; init; }

    /// <summary>The first wait after a lost connection; it doubles on each failure up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a connection and its handshake may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Voice by UDP where the server answers there, else through the control channel's tunnel; false: the tunnel always.</summary>
    public bool UseUdp { get; init; } = true;

    /// <summary>Outgoing voice datagrams left out on purpose, in percent: a lossy network for tests.</summary>
    public int UdpLossPercent { get; init; }

    /// <summary>Where the voice datagrams go instead of the server's own port: a test's stand-in for UDP that does not get through.</summary>
    internal int? UdpPort { get; init; }

    public bool IsSuperUser => UserName == VoiceUserName.SuperUser;
}
