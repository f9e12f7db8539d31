namespace VelaCortex.VoiceChat.Audio;

/// <summary>Where the audio loop sends this headset's voice packets: the voice server's link.</summary>
public interface IVoiceTransport
{
    /// <summary>Queues one packet; false when it was dropped (not logged in, or the link is behind).</summary>
    bool TrySendVoice(ReadOnlySpan<byte> packet);
}
