namespace VelaCortex.VoiceChat.Audio;

/// <summary>A headset that listens only.</summary>
public sealed class SilentInput : IVoiceInput
{
    public void Read(Span<short> frame) => frame.Clear();

    public void RoomJoined(bool joined)
    {
    }
}
