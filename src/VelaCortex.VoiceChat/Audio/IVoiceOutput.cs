namespace VelaCortex.VoiceChat.Audio;

/// <summary>Where what a headset hears goes: the speakers, or a sound file.</summary>
public interface IVoiceOutput
{
    /// <summary>The next 20 ms of the mix (silence when nobody speaks); called on the audio thread.</summary>
    void Write(ReadOnlySpan<short> frame);
}
