using Concentus;
using Concentus.Enums;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>This headset's voice in Opus: 48 kHz mono, 20 ms frames, at a speech bit rate.</summary>
internal sealed class OpusVoiceEncoder
{
    public const int BitRate = 32000;
    public const int MaxPacketBytes = 1000;

    private readonly IOpusEncoder _encoder;

    public OpusVoiceEncoder()
    {
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = BitRate;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _encoder.Complexity = 5;
    }

    /// <summary>Encodes one frame into <paramref name="packet"/> and returns its length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet) =>
        _encoder.Encode(frame, VoiceFormat.FrameSamples, packet, Math.Min(packet.Length, MaxPacketBytes));

    /// <summary>A new speech starts from a clean state, as its listener's decoder does.</summary>
    public void Reset() => _encoder.ResetState();
}
