using System.Collections.Concurrent;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Who is speaking, from the arrival of their packets: a speech starts with a speaker's first packet, goes on while
/// packets keep coming, and ends at the speaker's end marker or once <see cref="HangTime"/> has passed without one,
/// on the given clock. Packets that come after a longer wait but whose sequence (the sender's frame count, which runs
/// on through its pauses) shows no pause of the sender were held up on the way, and go on the same speech. So neither
/// this headset's ticks (late, back to back, or stalled under load), nor the jitter buffer running dry, nor a stall of
/// the network or the sender splits one speech into many. Packets come in on the network's thread.
/// </summary>
public sealed class SpeechTracker(TimeProvider time)
{
    /// <summary>
    /// A speaker silent this long, without an end marker, has stopped (its marker lost on the way): as long as the
    /// sender's own speech gate waits before it ends a speech, so no pause the sender still counts as speech ends one here.
    /// </summary>
    public static readonly TimeSpan HangTime = TimeSpan.FromMilliseconds(400);

    /// <summary>The sender's pause, in frames, that its own gate waits before ending a speech: a shorter one is no pause.</summary>
    private static readonly long MaxGapFrames = (long)(HangTime / VoiceFormat.FrameDuration);

    private readonly Lock _gate = new();
    private readonly Dictionary<uint, Speech> _speakers = [];
    private readonly ConcurrentQueue<uint> _started = new();

    /// <summary>Takes one packet of <paramref name="session"/>'s voice.</summary>
    public void Heard(uint session, long sequence, bool isLast)
    {
        var now = time.GetTimestamp();
        lock (_gate)
        {
            if (!_speakers.TryGetValue(session, out var speech))
            {
                speech = new Speech { EndedAt = long.MinValue };
                _speakers[session] = speech;
            }

            if (sequence <= speech.EndedAt)
            {
                // A packet of a speech already ended, overtaken by its end marker.
                return;
            }

            var goesOn = speech.Open && (speech.IsOn(now, time) || sequence - speech.LastSequence <= MaxGapFrames);
            if (!goesOn)
            {
                speech.Open = true;
                _started.Enqueue(session);
            }

            speech.LastHeard = now;
            speech.LastSequence = Math.Max(speech.LastSequence, sequence);
            if (isLast)
            {
                speech.Open = false;
                speech.EndedAt = sequence;
            }
        }
    }

    /// <summary>The speakers whose speech goes on now, in the order of their sessions.</summary>
    public IReadOnlyList<uint> Speaking()
    {
        var now = time.GetTimestamp();
        var speaking = new List<uint>();
        lock (_gate)
        {
            foreach (var (session, speech) in _speakers)
            {
                if (speech.IsOn(now, time))
                {
                    speaking.Add(session);
                }
            }
        }

        speaking.Sort();
        return speaking;
    }

    /// <summary>A session whose speech has started since the last call; false when there is none.</summary>
    public bool TryTakeStarted(out uint session) => _started.TryDequeue(out session);

    /// <summary>Forgets every speaker and every start not yet taken: after a room switch, nobody of the old room speaks.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _speakers.Clear();
            _started.Clear();
        }
    }

    private sealed class Speech
    {
        public bool Open { get; set; }

        public long LastHeard { get; set; }

        public long LastSequence { get; set; }

        /// <summary>The sequence of the last end marker: packets up to it belong to speeches already over.</summary>
        public long EndedAt { get; set; }

        public bool IsOn(long now, TimeProvider time) => Open && time.GetElapsedTime(LastHeard, now) < HangTime;
    }
}
