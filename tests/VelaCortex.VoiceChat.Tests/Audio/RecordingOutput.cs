using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

/// <summary>What a headset hears, kept in memory.</summary>
internal sealed class RecordingOutput : IVoiceOutput
{
    private readonly List<short> _samples = [];

    public void Write(ReadOnlySpan<short> frame)
    {
        lock (_samples)
        {
            _samples.AddRange(frame);
        }
    }

    /// <summary>The loudest 20 ms heard since <paramref name="fromSample"/>, in dB below full scale.</summary>
    public double LoudestFrameDecibels(int fromSample = 0)
    {
        short[] samples;
        lock (_samples)
        {
            samples = [.. _samples.Skip(fromSample)];
        }

        var loudest = -120.0;
        for (var at = 0; at + VoiceFormat.FrameSamples <= samples.Length; at += VoiceFormat.FrameSamples)
        {
            loudest = Math.Max(loudest, SpeechGate.Decibels(samples.AsSpan(at, VoiceFormat.FrameSamples)));
        }

        return loudest;
    }

    public int Count
    {
        get
        {
            lock (_samples)
            {
                return _samples.Count;
            }
        }
    }
}
