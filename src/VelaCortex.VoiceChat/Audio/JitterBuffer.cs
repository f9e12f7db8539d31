namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// One speaker's packets in sequence order, taken out one per 20 ms tick. A speech starts playing once
/// <see cref="StartDepth"/> frames are in (or after as many ticks), which covers the usual unevenness of arrival; a gap
/// is concealed; a speech ends at its last packet, or when nothing has come for <see cref="MaxMissing"/> ticks. When
/// arrival has run ahead of playback by more than <see cref="MaxDepth"/> frames the oldest are dropped, so the delay
/// does not grow; and when more than <see cref="TargetDepth"/> frames have waited for <see cref="ExcessTicksBeforeDrop"/>
/// ticks in a row (a burst of late packets during a long speech), one frame is left out, so a delay once caught up with
/// does not stay for the rest of the speech.
/// </summary>
internal sealed class JitterBuffer
{
    public const int StartDepth = 2;
    public const int MaxDepth = 8;
    public const int MaxMissing = 5;
    public const int TargetDepth = 3;
    public const int ExcessTicksBeforeDrop = 25;

    private readonly SortedList<long, (byte[] Opus, bool IsLast)> _packets = [];
    private long _next;
    private int _waited;
    private int _missing;
    private int _excessTicks;

    public bool IsPlaying { get; private set; }

    /// <summary>Frames concealed since the buffer was made: a measure of loss and of late arrival.</summary>
    public long Concealed { get; private set; }

    public void Push(long sequence, byte[] opus, bool isLast)
    {
        if (IsPlaying && sequence < _next)
        {
            // Too late: its place was played (or concealed) already.
            return;
        }

        _packets[sequence] = (opus, isLast);
    }

    /// <summary>The next tick's frame: its packet, or null with <paramref name="conceal"/> for a gap; false when silent.</summary>
    public bool TryTake(out byte[]? opus, out bool conceal)
    {
        opus = null;
        conceal = false;
        if (!IsPlaying)
        {
            if (_packets.Count == 0)
            {
                _waited = 0;
                return false;
            }

            if (_packets.Count < StartDepth && ++_waited < StartDepth && !_packets.Values[^1].IsLast)
            {
                return false;
            }

            IsPlaying = true;
            _next = _packets.Keys[0];
            _missing = 0;
            _waited = 0;
            _excessTicks = 0;
        }

        _excessTicks = _packets.Count > TargetDepth ? _excessTicks + 1 : 0;
        if (_excessTicks >= ExcessTicksBeforeDrop)
        {
            _excessTicks = 0;
            DropOldest();
        }

        while (_packets.Count > MaxDepth)
        {
            DropOldest();
        }

        if (_packets.Count > 0 && _packets.Keys[0] < _next)
        {
            _packets.RemoveAt(0);
        }

        if (_packets.Count > 0 && _packets.Keys[0] == _next)
        {
            var packet = _packets.Values[0];
            _packets.RemoveAt(0);
            _next++;
            _missing = 0;
            IsPlaying = !packet.IsLast;
            opus = packet.Opus;
            return true;
        }

        if (++_missing > MaxMissing)
        {
            IsPlaying = false;
            _packets.Clear();
            return false;
        }

        _next++;
        conceal = true;
        Concealed++;
        return true;
    }

    private void DropOldest()
    {
        _next = Math.Max(_next, _packets.Keys[0] + 1);
        _packets.RemoveAt(0);
    }
}
