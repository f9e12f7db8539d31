namespace VelaCortex.VoiceChat.Audio;

/// <summary>How loud one speaker's voice is in each ear: 1 is the voice as sent.</summary>
public readonly record struct StereoGain(float Left, float Right)
{
    /// <summary>A voice with no place (its speaker not seen yet): straight ahead, near.</summary>
    public static readonly StereoGain Centre = new(1, 1);
}
