using BenchmarkDotNet.Attributes;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Benchmarks;

/// <summary>The voice path's per-frame work: encoding one 20 ms frame of speech-like sound, decoding one, and the gate.</summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmarks
{
    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];
    private readonly short[] _decoded = new short[VoiceFormat.FrameSamples];
    private readonly byte[] _packet = new byte[OpusVoiceEncoder.MaxPacketBytes];
    private OpusVoiceEncoder _encoder = null!;
    private SpeakerStream _stream = null!;
    private byte[] _encoded = [];
    private long _sequence;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        for (var i = 0; i < _frame.Length; i++)
        {
            // A vowel-like mix of harmonics with a little noise.
            var t = (double)i / VoiceFormat.SampleRate;
            _frame[i] = (short)((4000 * Math.Sin(2 * Math.PI * 150 * t)) + (2500 * Math.Sin(2 * Math.PI * 450 * t)) + (1200 * Math.Sin(2 * Math.PI * 1350 * t)) + random.Next(-300, 300));
        }

        _encoder = new OpusVoiceEncoder();
        _encoded = _packet[.._encoder.Encode(_frame, _packet)];
        _stream = new SpeakerStream(1);
    }

    [Benchmark]
    public int EncodeFrame() => _encoder.Encode(_frame, _packet);

    [Benchmark]
    public bool DecodeFrame()
    {
        _stream.Push(_sequence++, _encoded, false);
        return _stream.TryDecode(_decoded);
    }
}
