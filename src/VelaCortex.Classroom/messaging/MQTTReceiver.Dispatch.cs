using System.Text;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The inbound dispatch: each received message goes to its <see cref="TopicTable"/> row's handler, on the main thread.</summary>
public sealed partial class MQTTReceiver
{
    /// <summary>The largest payload that the dispatch reads.</summary>
    public const int MaximumPayloadBytes = 256 * 1024;

    private RoomTopicIndex _topicIndex = new(MqttTopics.DefaultRoom);
    private MalformedMessageLog? _notApplied;

    private MalformedMessageLog NotApplied => _notApplied ??= new MalformedMessageLog(Log);

    /// <summary>The headset is a student's: the role as it is now.</summary>
    internal bool IsStudent => !IsTeacher;

    protected override void DecodeMessage(string topic, byte[] message)
    {
        // Every room topic is compared with the current room: what is still queued from a room left has no effect.
        if (!ReferenceEquals(_topicIndex.Room, room))
        {
            _topicIndex = new RoomTopicIndex(room);
        }

        var row = _topicIndex.Find(topic);

        // No payload of this protocol comes near the limit (the room list is the longest); above it, reading would cost
        // memory and time in proportion to whatever a broker client chose to send.
        if (message.Length > MaximumPayloadBytes)
        {
            NotApplied.Report(row?.Suffix ?? topic, topic, "too long", $"{message.Length} bytes, more than the {MaximumPayloadBytes} a message may have.", Scene.Time.RealTime);
            return;
        }

        // Binary and frequent (the poses): neither text nor worth a log line each.
        if (row?.BytesHandler is { } applyBytes)
        {
            Apply(row, topic, static (receiver, bytes) => bytes.applyBytes(receiver, bytes.message), (applyBytes, message));
            return;
        }

        var text = Encoding.UTF8.GetString(message);
        Log.Info("MQTT GOT " + LogText.Shortened(topic) + ": " + LogText.Shortened(text));
        if (row?.Handler is not { } handler || row.AppliesWhen?.Invoke(this) == false)
        {
            return;
        }

        Apply(row, topic, static (receiver, received) => received.handler(receiver, received.topic, received.text), (handler, topic, text));
    }

    /// <summary>After the frame's messages: the counts of bad messages not logged one by one, once their quiet time is over.</summary>
    protected override void ProcessMqttEvents()
    {
        base.ProcessMqttEvents();
        _notApplied?.Flush(Scene.Time.RealTime);
    }

    // The message rides along as state instead of in a closure: one allocation less for each message, poses included.
    private void Apply<TMessage>(SyncedTopic row, string topic, Action<MQTTReceiver, TMessage> apply, TMessage message)
    {
        try
        {
            apply(this, message);
        }
        catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            // What outside input can cause: one line of what was wrong; a flood of them is counted, not logged one by one.
            var cause = ex.GetType().Name;
            NotApplied.Report(row.Suffix, topic, cause, cause + ": " + ex.Message, Scene.Time.RealTime);
        }
    }
}
