namespace VelaCortex.VoiceChat.Audio;

/// <summary>The one sound format of the voice path: 48 kHz mono 16-bit, in frames of 20 ms, one Opus packet each.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int FrameSamples = 960;
    public const int FrameMilliseconds = 20;

    public static readonly TimeSpan FrameDuration = TimeSpan.FromMilliseconds(FrameMilliseconds);
}
