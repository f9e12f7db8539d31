using System.Collections.Concurrent;
using Raylib_cs;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// What the headset hears, through Raylib's audio device, each speaker from where they stand: the audio loop hands over
/// its placed 20 ms frames, and the frame loop feeds them to a 48 kHz stereo stream whenever the stream has played a buffer. More than <see cref="MaxQueuedFrames"/>
/// waiting (a stalled frame loop) drops the oldest, so the delay stays short.
/// </summary>
internal sealed unsafe class RaylibVoiceOutput : IVoiceOutput, IDisposable
{
    private const int MaxQueuedFrames = 6;

    private readonly ConcurrentQueue<short[]> _frames = new();
    private readonly AudioStream _stream;

    /// <summary>On the main thread, with the audio device open.</summary>
    public RaylibVoiceOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(VoiceFormat.FrameSamples);
        _stream = Raylib.LoadAudioStream(VoiceFormat.SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsStereo => true;

    public void Write(ReadOnlySpan<short> frame)
    {
        _frames.Enqueue(frame.ToArray());
        while (_frames.Count > MaxQueuedFrames)
        {
            _frames.TryDequeue(out _);
        }
    }

    /// <summary>Each frame, on the main thread: refills the stream's played buffers.</summary>
    public void Pump()
    {
        while (Raylib.IsAudioStreamProcessed(_stream) && _frames.TryDequeue(out var frame))
        {
            fixed (short* samples = frame)
            {
                Raylib.UpdateAudioStream(_stream, samples, frame.Length / 2);
            }
        }
    }

    public void Dispose() => Raylib.UnloadAudioStream(_stream);
}
