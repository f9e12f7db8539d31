namespace VelaCortex.VoiceChat.Audio;

/// <summary>Where what a headset hears goes: the speakers, or a sound file.</summary>
public interface IVoiceOutput
{
    /// <summary>Takes the mix with each speaker placed, left and right samples interleaved (the speakers), rather than the plain mono mix.</summary>
    bool IsStereo => false;

    /// <summary>The next 20 ms of the mix (silence when nobody speaks); called on the audio thread.</summary>
    void Write(ReadOnlySpan<short> frame);
}
