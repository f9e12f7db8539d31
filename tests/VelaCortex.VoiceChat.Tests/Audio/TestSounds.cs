using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

/// <summary>Sounds made in code for the voice path's tests.</summary>
internal static class TestSounds
{
    /// <summary>A tone of <paramref name="hertz"/> at about -12 dBFS for <paramref name="seconds"/>.</summary>
    public static short[] Tone(double hertz, double seconds)
    {
        var samples = new short[(int)(seconds * VoiceFormat.SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * hertz * i / VoiceFormat.SampleRate));
        }

        return samples;
    }
}
