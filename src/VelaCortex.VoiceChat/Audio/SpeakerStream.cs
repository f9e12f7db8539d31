using Concentus;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>One other user's voice: its jitter buffer and its own Opus decoder, which also conceals a lost frame.</summary>
internal sealed class SpeakerStream(uint session)
{
    private readonly JitterBuffer _buffer = new();
    private readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);

    public uint Session { get; } = session;

    public long Concealed => _buffer.Concealed;

    /// <summary>Ticks since this stream was last heard; the mixer drops a stream long silent.</summary>
    public int IdleTicks { get; set; }

    public void Push(long sequence, byte[] opus, bool isLast) => _buffer.Push(sequence, opus, isLast);

    /// <summary>Decodes the next tick's frame into <paramref name="frame"/>; false (and the frame untouched) when silent.</summary>
    public bool TryDecode(Span<short> frame)
    {
        var wasPlaying = _buffer.IsPlaying;
        if (!_buffer.TryTake(out var opus, out _))
        {
            return false;
        }

        if (!wasPlaying)
        {
            _decoder.ResetState();
        }

        try
        {
            var samples = _decoder.Decode(opus is null ? ReadOnlySpan<byte>.Empty : opus, frame, VoiceFormat.FrameSamples, false);
            frame[samples..].Clear();
        }
        catch (OpusException)
        {
            // A damaged packet is heard as a gap, never as noise.
            frame.Clear();
        }

        return true;
    }
}
