using System.Text;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The inbound dispatch: each received message goes to its <see cref="TopicTable"/> row's handler, on the main thread.</summary>
public sealed partial class MQTTReceiver
{
    /// <summary>The largest payload that the dispatch reads.</summary>
    public const int MaximumPayloadBytes = 256 * 1024;

    private RoomTopicIndex _topicIndex = new(MqttTopics.DefaultRoom);

    /// <summary>The headset is a student's: the role as it is now.</summary>
    internal bool IsStudent => !IsTeacher;

    protected override void DecodeMessage(string topic, byte[] message)
    {
        // No payload of this protocol comes near the limit (the room list is the longest); above it, reading would cost
        // memory and time in proportion to whatever a broker client chose to send.
        if (message.Length > MaximumPayloadBytes)
        {
            Log.Error($"MQTT message on {LogText.Shortened(topic)} not applied: {message.Length} bytes, more than the {MaximumPayloadBytes} a message may have.");
            return;
        }

        // Every room topic is compared with the current room: what is still queued from a room left has no effect.
        if (!ReferenceEquals(_topicIndex.Room, room))
        {
            _topicIndex = new RoomTopicIndex(room);
        }

        var row = _topicIndex.Find(topic);

        // Binary and frequent (the poses): neither text nor worth a log line each.
        if (row?.BytesHandler is { } applyBytes)
        {
            applyBytes(this, message);
            return;
        }

        var text = Encoding.UTF8.GetString(message);
        Log.Info("MQTT GOT " + LogText.Shortened(topic) + ": " + LogText.Shortened(text));
        if (row?.Handler is null || row.AppliesWhen?.Invoke(this) == false)
        {
            return;
        }

        row.Handler(this, topic, text);
    }
}
