namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Every other user's voice, one stream each, summed into one frame per tick: a plain mono mix, and where asked a stereo
/// one with each speaker at the gains of <see cref="Placement"/>. Packets come in on the network's thread, frames go out
/// on the audio thread.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>A stream silent for this many ticks is dropped with its decoder.</summary>
    private const int IdleTicksBeforeDrop = 500;

    private readonly Lock _gate = new();
    private readonly Dictionary<uint, SpeakerStream> _streams = [];
    private readonly short[] _decoded = new short[VoiceFormat.FrameSamples];
    private readonly int[] _sum = new int[VoiceFormat.FrameSamples];
    private readonly float[] _stereo = new float[2 * VoiceFormat.FrameSamples];
    private readonly List<uint> _idle = [];

    /// <summary>Takes one packet of <paramref name="session"/>'s voice.</summary>
    public void Push(uint session, long sequence, ReadOnlySpan<byte> opus, bool isLast)
    {
        var copy = opus.ToArray();
        lock (_gate)
        {
            if (!_streams.TryGetValue(session, out var stream))
            {
                stream = new SpeakerStream(session);
                _streams[session] = stream;
            }

            stream.Push(sequence, copy, isLast);
        }
    }

    /// <summary>Forgets every stream: after a room switch, voices of the old room still buffered are not played.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _streams.Clear();
        }
    }

    /// <summary>Where each speaker is heard from in the stereo mix.</summary>
    public VoicePlacement Placement { get; } = new();

    /// <summary>
    /// Mixes the next 20 ms into <paramref name="frame"/>, and into <paramref name="stereo"/> (left and right interleaved,
    /// twice as long) unless it is empty.
    /// </summary>
    public void Mix(Span<short> frame, Span<short> stereo)
    {
        var placed = !stereo.IsEmpty;
        Array.Clear(_sum);
        if (placed)
        {
            Array.Clear(_stereo);
        }

        lock (_gate)
        {
            _idle.Clear();
            foreach (var stream in _streams.Values)
            {
                if (stream.TryDecode(_decoded))
                {
                    stream.IdleTicks = 0;
                    for (var i = 0; i < _sum.Length; i++)
                    {
                        _sum[i] += _decoded[i];
                    }

                    if (placed)
                    {
                        AddPlaced(Placement.GainOf(stream.Session));
                    }
                }
                else if (++stream.IdleTicks >= IdleTicksBeforeDrop)
                {
                    _idle.Add(stream.Session);
                }
            }

            foreach (var session in _idle)
            {
                _streams.Remove(session);
            }
        }

        for (var i = 0; i < frame.Length; i++)
        {
            frame[i] = (short)Math.Clamp(_sum[i], short.MinValue, short.MaxValue);
        }

        if (placed)
        {
            for (var i = 0; i < _stereo.Length; i++)
            {
                stereo[i] = (short)Math.Clamp(_stereo[i], short.MinValue, short.MaxValue);
            }
        }
    }

    private void AddPlaced(StereoGain gain)
    {
        for (var i = 0; i < _decoded.Length; i++)
        {
            _stereo[2 * i] += _decoded[i] * gain.Left;
            _stereo[(2 * i) + 1] += _decoded[i] * gain.Right;
        }
    }

    /// <summary>Frames concealed over all current streams.</summary>
    public long Concealed
    {
        get
        {
            lock (_gate)
            {
                return _streams.Values.Sum(stream => stream.Concealed);
            }
        }
    }
}
