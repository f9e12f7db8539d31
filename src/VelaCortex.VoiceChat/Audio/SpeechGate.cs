namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Decides, frame by frame, whether this headset is sending its voice: never while muted; with push-to-talk while the key
/// is held; otherwise by voice activity: a frame at least <see cref="OnsetDecibels"/> above the tracked noise floor (and
/// above an absolute floor) starts speech at once, and speech goes on until <see cref="HangoverFrames"/> quiet frames in a
/// row, so pauses between words do not cut it. The frames just before an onset are kept and sent with it, so the first
/// syllable is not clipped.
/// </summary>
public sealed class SpeechGate
{
    public const int PrerollFrames = 2;
    public const int HangoverFrames = 20;
    public const double OnsetDecibels = 12;
    public const double AbsoluteFloorDecibels = -55;

    private readonly Queue<short[]> _preroll = new();
    private double _noiseFloor = AbsoluteFloorDecibels;
    private int _quietFrames = HangoverFrames;

    public volatile bool Muted;

    /// <summary>The server has muted this headset (the teacher's doing): it would drop the voice anyway, so none is sent.</summary>
    public volatile bool MutedByServer;

    public volatile bool PushToTalk;

    public volatile bool PushToTalkHeld;

    public bool IsSending { get; private set; }

    /// <summary>
    /// Looks at one frame; returns the frames to send now, oldest first (the kept ones before an onset, then this one),
    /// or none; <paramref name="ended"/> tells that a speech has just ended (its last packet goes out marked so).
    /// </summary>
    public IReadOnlyList<short[]> Decide(ReadOnlySpan<short> frame, out bool ended)
    {
        ended = false;
        var level = Decibels(frame);
        var muted = Muted || MutedByServer;
        var active = !muted && (PushToTalk ? PushToTalkHeld : IsVoice(level));
        var copy = frame.ToArray();
        if (active)
        {
            _quietFrames = 0;
        }
        else if (_quietFrames < HangoverFrames)
        {
            _quietFrames++;
        }

        var sending = !muted && (active || (!PushToTalk && _quietFrames < HangoverFrames));
        if (!sending)
        {
            ended = IsSending;
            IsSending = false;
            _preroll.Enqueue(copy);
            while (_preroll.Count > PrerollFrames)
            {
                _preroll.Dequeue();
            }

            return [];
        }

        var frames = new List<short[]>(_preroll.Count + 1);
        if (!IsSending)
        {
            frames.AddRange(_preroll);
        }

        _preroll.Clear();
        frames.Add(copy);
        IsSending = true;
        return frames;
    }

    private bool IsVoice(double level)
    {
        var voice = level > AbsoluteFloorDecibels && level > _noiseFloor + OnsetDecibels;

        // The floor follows quiet frames down at once and creeps up about 1 dB a second, so steady noise is learnt and
        // speech is not.
        _noiseFloor = level < _noiseFloor ? level : _noiseFloor + 0.02;
        return voice;
    }

    public static double Decibels(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var sample in frame)
        {
            sum += (double)sample * sample;
        }

        var meanSquare = sum / Math.Max(frame.Length, 1) / (32768.0 * 32768.0);
        return 10 * Math.Log10(meanSquare + 1e-12);
    }
}
