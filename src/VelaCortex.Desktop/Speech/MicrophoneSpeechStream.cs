using System.Collections.Concurrent;
using Concentus;
using VelaCortex.Desktop.Audio;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// What the headset's microphone hears from the moment this is opened until it is disposed, at the recognizer's 16 kHz
/// (16-bit little-endian mono), as a stream whose reads wait for the next samples; it ends when the capture does. More
/// than <see cref="MaxQueuedFrames"/> frames waiting (a decoder far behind) drops the oldest.
/// </summary>
internal sealed class MicrophoneSpeechStream : ReadOnlySampleStream
{
    private const int MaxQueuedFrames = 500;
    private static readonly TimeSpan EndCheck = TimeSpan.FromMilliseconds(100);

    private readonly MicrophoneCapture _microphone;
    private readonly BlockingCollection<byte[]> _frames = new(new ConcurrentQueue<byte[]>());
    private readonly IResampler _resampler = ResamplerFactory.CreateResampler(1, VoiceFormat.SampleRate, PocketSphinxDecoder.SampleRate, 5);
    private readonly short[] _resampled = new short[VoiceFormat.FrameSamples];
    private readonly IDisposable _listening;
    private byte[] _current = [];
    private int _at;

    public MicrophoneSpeechStream(MicrophoneCapture microphone)
    {
        _microphone = microphone ?? throw new ArgumentNullException(nameof(microphone));
        _listening = microphone.Listen(Take);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        while (_at == _current.Length)
        {
            if (_frames.TryTake(out var next, EndCheck))
            {
                (_current, _at) = (next, 0);
            }
            else if (_microphone.HasEnded)
            {
                return 0;
            }
        }

        var count = Math.Min(buffer.Length, _current.Length - _at);
        _current.AsSpan(_at, count).CopyTo(buffer);
        _at += count;
        return count;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _listening.Dispose();
            _frames.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>On the capture's thread: one 48 kHz frame, resampled.</summary>
    private void Take(short[] frame)
    {
        int inLength = frame.Length, outLength = _resampled.Length;
        _resampler.Process(0, frame, ref inLength, _resampled, ref outLength);
        var bytes = new byte[outLength * sizeof(short)];
        Buffer.BlockCopy(_resampled, 0, bytes, 0, bytes.Length);
        try
        {
            _frames.Add(bytes);
            while (_frames.Count > MaxQueuedFrames && _frames.TryTake(out _))
            {
            }
        }
        catch (ObjectDisposedException)
        {
            // Disposed between the capture's reading and this frame.
        }
    }
}
