using System.Text;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// Records a room's lesson: every message on the topics a student follows, with its time since the recording began, one
/// line each, written through at once so a run that ends abruptly keeps what it heard. It subscribes each topic by its
/// exact name, which every broker delivers alike.
/// </summary>
public sealed class LessonRecorder
{
    private readonly TextWriter _writer;
    private readonly IFrameClock _clock;
    private readonly double _start;
    private readonly string _prefix;
    private readonly Lock _gate = new();

    public LessonRecorder(TextWriter writer, string room, IFrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentException.ThrowIfNullOrEmpty(room);
        ArgumentNullException.ThrowIfNull(clock);
        _writer = writer;
        _clock = clock;
        _start = clock.Now;
        _prefix = MqttTopics.RoomTopic(room, "");
        Room = room;
        lock (_gate)
        {
            _writer.WriteLine(LessonFile.Header);
            _writer.Flush();
        }
    }

    public string Room { get; }

    public int Count { get; private set; }

    /// <summary>The room's lesson topics: what every headset and what only students listen to, and the teacher's lesson state.</summary>
    public static IReadOnlyList<(string Suffix, byte Qos)> LessonTopics { get; } = [.. MqttTopics.SharedRoomTopics, .. MqttTopics.StudentRoomTopics, (MqttTopics.State, 1)];

    /// <summary>Hears <paramref name="client"/>'s messages and subscribes it to the room's lesson topics.</summary>
    public void Listen(IMqttClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.MessageReceived += Record;
        client.Subscribe([.. LessonTopics.Select(t => MqttTopics.RoomTopic(Room, t.Suffix))], [.. LessonTopics.Select(t => t.Qos)]);
    }

    /// <summary>Writes one received message; messages outside the room are left out.</summary>
    public void Record(MqttInboundMessage message)
    {
        if (!message.Topic.StartsWith(_prefix, StringComparison.Ordinal))
        {
            return;
        }

        var line = LessonFile.Format(new LessonMessage(_clock.Now - _start, message.Topic[_prefix.Length..], Encoding.UTF8.GetString(message.Payload)));
        lock (_gate)
        {
            _writer.WriteLine(line);
            _writer.Flush();
            Count++;
        }
    }
}
