using VelaCortex.Desktop.Audio;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The voice chat's input from the headset's microphone (the capture the voice commands hear too): its frames wait in a
/// queue until the audio loop takes one each tick (silence while none is there). More than
/// <see cref="MaxQueuedFrames"/> waiting drops the oldest, so a stall never builds up delay.
/// </summary>
internal sealed class MicrophoneVoiceInput : IVoiceInput, IDisposable
{
    private const int MaxQueuedFrames = 5;

    private readonly Queue<short[]> _frames = new();
    private readonly IDisposable _listening;

    public MicrophoneVoiceInput(MicrophoneCapture microphone)
    {
        ArgumentNullException.ThrowIfNull(microphone);
        _listening = microphone.Listen(Take);
    }

    public void RoomJoined(bool joined)
    {
    }

    public void Read(Span<short> frame)
    {
        lock (_frames)
        {
            if (_frames.TryDequeue(out var captured))
            {
                captured.CopyTo(frame);
                return;
            }
        }

        frame.Clear();
    }

    public void Dispose() => _listening.Dispose();

    private void Take(short[] frame)
    {
        lock (_frames)
        {
            _frames.Enqueue(frame);
            while (_frames.Count > MaxQueuedFrames)
            {
                _frames.Dequeue();
            }
        }
    }
}
