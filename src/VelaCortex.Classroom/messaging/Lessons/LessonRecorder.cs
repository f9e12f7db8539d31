using System.Text;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// Records a room's lesson: every message on the topics a student follows, with its time since the recording began, one
/// line each, written through at once so a run that ends abruptly keeps what it heard. It subscribes each topic by its
/// exact name, which every broker delivers alike. A lost broker shows in the file as two comment lines, its loss and
/// its return, with their times; nothing is heard in between. After a resubscription the broker hands out the retained
/// lesson state again: the same document as the one last written is left out, so the file holds no line twice.
/// A write that fails (a full disk) ends the recording: one report, and nothing more is written; the headset runs on.
/// </summary>
public sealed class LessonRecorder
{
    private readonly TextWriter _writer;
    private readonly IFrameClock _clock;
    private readonly double _start;
    private readonly string _prefix;
    private readonly Lock _gate = new();
    private string? _lastState;
    private bool _stateMayRepeat;
    private readonly Action<string>? _failed;
    private bool _stopped;

    /// <param name="failed">Told once, with the reason, when a write fails and the recording stops.</param>
    public LessonRecorder(TextWriter writer, string room, IFrameClock clock, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentException.ThrowIfNullOrEmpty(room);
        ArgumentNullException.ThrowIfNull(clock);
        _writer = writer;
        _clock = clock;
        _start = clock.Now;
        _prefix = MqttTopics.RoomTopic(room, "");
        Room = room;
        _failed = failed;
        lock (_gate)
        {
            WriteLine(LessonFile.Header);
        }
    }

    public string Room { get; }

    public int Count { get; private set; }

    /// <summary>A write failed: the recording has stopped.</summary>
    public bool Stopped
    {
        get
        {
            lock (_gate)
            {
                return _stopped;
            }
        }
    }

    /// <summary>Hears <paramref name="client"/>'s messages and subscribes it to the room's lesson topics.</summary>
    public void Listen(IMqttClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.MessageReceived += Record;
        Subscribe(client);
    }

    /// <summary>Notes in the file that the broker was lost: nothing is heard until <see cref="Resubscribe"/>.</summary>
    public void ConnectionLost() => Note("lost the broker; nothing was heard until it was back");

    /// <summary>Notes in the file that the broker is back, and subscribes <paramref name="client"/> (reconnected) again.</summary>
    public void Resubscribe(IMqttClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (_gate)
        {
            _stateMayRepeat = true;
        }

        Note("the broker is back");
        Subscribe(client);
    }

    /// <summary>Writes one received message; messages outside the room are left out.</summary>
    public void Record(MqttInboundMessage message)
    {
        if (!message.Topic.StartsWith(_prefix, StringComparison.Ordinal))
        {
            return;
        }

        var topic = message.Topic[_prefix.Length..];
        var payload = Encoding.UTF8.GetString(message.Payload);
        lock (_gate)
        {
            if (topic == MqttTopics.State)
            {
                var repeat = _stateMayRepeat && payload == _lastState;
                _stateMayRepeat = false;
                _lastState = payload;
                if (repeat)
                {
                    return;
                }
            }

            // The time is read under the gate, so the file's times never go backwards between the client's thread and the session's.
            if (WriteLine(LessonFile.Format(new LessonMessage(_clock.Now - _start, topic, payload))))
            {
                Count++;
            }
        }
    }

    private void Subscribe(IMqttClient client)
        => client.Subscribe([.. TopicTable.LessonTopics.Select(t => t.Name(Room))], [.. TopicTable.LessonTopics.Select(t => t.Qos)]);

    private void Note(string note)
    {
        lock (_gate)
        {
            WriteLine(LessonFile.FormatNote(_clock.Now - _start, note));
        }
    }

    /// <summary>Under the gate: one whole line, written through; false once the recording has stopped.</summary>
    private bool WriteLine(string line)
    {
        if (_stopped)
        {
            return false;
        }

        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
            return true;
        }
        catch (IOException error)
        {
            _stopped = true;
            _failed?.Invoke(error.Message);
            return false;
        }
    }
}
