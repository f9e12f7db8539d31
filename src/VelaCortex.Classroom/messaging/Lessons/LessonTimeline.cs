using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// Where a replayed lesson stands: its position runs with the clock at <see cref="Speed"/> times real time, stands still
/// while paused or held, and jumps on a seek. A seek hands out the catch-up state, the last message before the new position on
/// each topic (on the visibility topics, for each part), so students see what the teacher showed at that moment.
/// A pause is the person's, a hold the replay's own (while its broker is away): either stops the position, and the
/// one does not lift the other.
/// </summary>
public sealed class LessonTimeline
{
    private readonly IReadOnlyList<LessonMessage> _messages;
    private readonly IFrameClock _clock;
    private double _anchorPosition;
    private double _anchorTime;
    private double _speed = 1;
    private int _next;

    public LessonTimeline(IReadOnlyList<LessonMessage> messages, IFrameClock clock, double speed = 1)
    {
        ArgumentNullException.ThrowIfNull(messages);
        ArgumentNullException.ThrowIfNull(clock);
        _messages = messages;
        _clock = clock;
        _anchorTime = clock.Now;
        Speed = speed;
    }

    /// <summary>The time of the last message.</summary>
    public double Duration => _messages.Count == 0 ? 0 : _messages[^1].Seconds;

    public bool Paused { get; private set; }

    public bool Held { get; private set; }

    /// <summary>Every message has been handed out.</summary>
    public bool Finished => _next >= _messages.Count;

    /// <summary>Lesson seconds per real second, from 0.01 to 1000.</summary>
    public double Speed
    {
        get => _speed;
        set
        {
            if (!double.IsFinite(value) || value < 0.01 || value > 1000)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A replay's speed is from 0.01 to 1000.");
            }

            Anchor(Position);
            _speed = value;
        }
    }

    /// <summary>The lesson's time now, in seconds.</summary>
    public double Position => Paused || Held ? _anchorPosition : _anchorPosition + ((_clock.Now - _anchorTime) * _speed);

    /// <summary>Real seconds until the next message is due; 0 when one is due, infinity when paused, held or finished.</summary>
    public double SecondsUntilNext
        => Paused || Held || Finished ? double.PositiveInfinity : Math.Max(0, (_messages[_next].Seconds - Position) / _speed);

    public void Pause() => Freeze(paused: true, Held);

    public void Resume() => Freeze(paused: false, Held);

    /// <summary>Stops the position until <see cref="Release"/>, whatever the pause says.</summary>
    public void Hold() => Freeze(Paused, held: true);

    public void Release() => Freeze(Paused, held: false);

    /// <summary>Moves to <paramref name="seconds"/> (clamped to the lesson) and puts the catch-up state into <paramref name="catchUp"/>, in time order.</summary>
    public void Seek(double seconds, List<LessonMessage> catchUp)
    {
        ArgumentNullException.ThrowIfNull(catchUp);
        var target = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, Duration);
        _next = 0;
        while (_next < _messages.Count && _messages[_next].Seconds < target)
        {
            _next++;
        }

        CatchUp(catchUp);

        // Before the lesson's first state (a seek to 0) the room goes back to how the lesson began: that first state.
        if (!catchUp.Exists(m => m.Topic == MqttTopics.State))
        {
            for (var i = 0; i < _messages.Count; i++)
            {
                if (_messages[i].Topic == MqttTopics.State)
                {
                    catchUp.Insert(0, _messages[i]);
                    break;
                }
            }
        }

        Anchor(target);
    }

    /// <summary>
    /// Puts the catch-up state of everything handed out so far into <paramref name="catchUp"/>, in time order, without
    /// moving: what a student who missed some of it needs to be in step again.
    /// </summary>
    public void CatchUp(List<LessonMessage> catchUp)
    {
        ArgumentNullException.ThrowIfNull(catchUp);
        catchUp.Clear();
        var latest = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _next; i++)
        {
            latest[StateKey(_messages[i])] = i;
        }

        catchUp.AddRange(latest.Values.Order().Select(i => _messages[i]));
    }

    /// <summary>Puts every message that is due by now into <paramref name="due"/>, in time order, each once.</summary>
    public void TakeDue(List<LessonMessage> due)
    {
        ArgumentNullException.ThrowIfNull(due);
        due.Clear();
        var position = Position;
        while (_next < _messages.Count && _messages[_next].Seconds <= position)
        {
            due.Add(_messages[_next++]);
        }
    }

    // A visibility message ("brain PART OPACITY") sets one part; any other topic holds one state.
    private static string StateKey(LessonMessage message)
    {
        if (message.Topic is MqttTopics.HoloBrain or MqttTopics.HoloBrainApp or MqttTopics.HoloBrainVR)
        {
            var words = message.Payload.Split(' ', 3);
            if (words.Length >= 2)
            {
                return message.Topic + " " + words[1];
            }
        }

        return message.Topic;
    }

    // The position is read under the old flags, so it runs up to this moment and stands from here (or the other way).
    private void Freeze(bool paused, bool held)
    {
        var position = Position;
        Paused = paused;
        Held = held;
        Anchor(position);
    }

    private void Anchor(double position)
    {
        _anchorPosition = position;
        _anchorTime = _clock.Now;
    }
}
