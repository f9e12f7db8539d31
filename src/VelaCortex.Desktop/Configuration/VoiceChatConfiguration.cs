namespace VelaCortex.Desktop.Configuration;

/// <summary>
/// The voice chat's keys of the section "Voice": the voice server beside the embedded broker, how this headset logs in,
/// and where its voice comes from and what it hears goes. The server's password comes from the settings file or the
/// environment (VELACORTEX_Voice__ServerPassword), never the command line, and is never logged.
/// </summary>
public sealed record VoiceChatConfiguration
{
    public const string Section = "Voice";

    [Setting("Chat", "the room's voice chat: this headset joins its room's channel on the voice server that /holoIP announces")]
    public bool Enabled { get; init; } = true;

    [Setting("LoadRun", "the headsets of a load run (Load:Headsets above 1) join the voice chat too: each room's teacher speaks Voice:ChatInputWav, the students listen; off, only a single headset does")]
    public bool InLoadRun { get; init; }

    /// <summary>Null: the first port after the broker's that is free for TCP and UDP.</summary>
    [Setting("Port", "the port of the voice server that the headset hosting the embedded broker starts; none: the first free one after the broker's", Minimum = 1, Maximum = 65535)]
    public int? Port { get; init; }

    [Setting("ServerPassword", "the voice server's password: the embedded server asks it, the headsets send it; only from the settings file or the environment", Secret = true)]
    public string? ServerPassword { get; init; }

    [Setting("TeacherToken", "the teachers' access token: the embedded server lets its holders mute students; give teachers' headsets and the hosting headset the same; none: a random one, known to the hosting headset alone; only from the settings file or the environment", Secret = true)]
    public string? TeacherToken { get; init; }

    [Setting("CaFile", "PEM file of the authorities a school's voice server's certificate is checked against, instead of the system's")]
    public string? CaFile { get; init; }

    [Setting("ChatInputWav", "speak this WAV file (16-bit PCM) into the room's voice chat once the headset has joined its room's channel, then again every few seconds, instead of the microphone", Switch = "--chat-wav")]
    public string? ChatInputWav { get; init; }

    [Setting("ChatOutputWav", "write what the headset hears in the voice chat to this WAV file (48 kHz mono), in headless runs too", Switch = "--chat-out")]
    public string? ChatOutputWav { get; init; }

    [Setting("PushToTalk", "send the voice only while the push-to-talk key (V) is held; otherwise voice activity decides")]
    public bool PushToTalk { get; init; }

    [Setting("Udp", "voice by UDP (encrypted) where the server answers there, else through the control channel's TLS tunnel; false: the tunnel always")]
    public bool Udp { get; init; } = true;

    [Setting("UdpLossPercent", "leave out so many percent of the outgoing voice datagrams: a lossy network, for tests", Minimum = 0, Maximum = 100)]
    public int UdpLossPercent { get; init; }

    [Setting("RepeatSeconds", "pause between two playings of Voice:ChatInputWav", Minimum = 0, Maximum = 3600)]
    public double RepeatSeconds { get; init; } = 3;

    /// <exception cref="SettingsException">The input file is missing.</exception>
    public VoiceChatConfiguration Checked()
    {
        if (ChatInputWav is { } input && !File.Exists(input))
        {
            throw new SettingsException("Voice:ChatInputWav", $"there is no file '{input}'.");
        }

        if (CaFile is { } authorities && !File.Exists(authorities))
        {
            throw new SettingsException("Voice:CaFile", $"there is no file '{authorities}'.");
        }

        return this;
    }

    public override string ToString() => $"voice chat {(Enabled ? "on" : "off")}, port {Port?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(next to the broker's)"}, password {(ServerPassword is null ? "(none)" : "(set)")}";
}
