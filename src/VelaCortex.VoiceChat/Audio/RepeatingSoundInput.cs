namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// A sound spoken from the moment the headset enters its room's channel, and again after every pause, so that a listener
/// who enters later still hears it whole; silence while outside the channel.
/// </summary>
public sealed class RepeatingSoundInput(short[] samples, TimeSpan pause) : IVoiceInput
{
    private readonly int _pauseSamples = (int)(pause.TotalSeconds * VoiceFormat.SampleRate);
    private volatile bool _joined;
    private volatile bool _restart;
    private int _position;

    public void RoomJoined(bool joined)
    {
        _joined = joined;
        _restart = joined;
    }

    public void Read(Span<short> frame)
    {
        frame.Clear();
        if (!_joined || samples.Length == 0)
        {
            return;
        }

        if (_restart)
        {
            _restart = false;
            _position = 0;
        }

        var cycle = samples.Length + _pauseSamples;
        for (var i = 0; i < frame.Length; i++)
        {
            if (_position < samples.Length)
            {
                frame[i] = samples[_position];
            }

            _position = (_position + 1) % cycle;
        }
    }
}
