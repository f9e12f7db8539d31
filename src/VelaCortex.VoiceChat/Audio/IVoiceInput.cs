namespace VelaCortex.VoiceChat.Audio;

/// <summary>Where a headset's voice comes from: the microphone, or a sound file for tests and bots.</summary>
public interface IVoiceInput
{
    /// <summary>Fills <paramref name="frame"/> with the next 20 ms (silence where there is nothing); called on the audio thread.</summary>
    void Read(Span<short> frame);

    /// <summary>Told when this headset enters its room's channel (true) or leaves it (false); a file starts over on entering.</summary>
    void RoomJoined(bool joined);
}
