using System.Text;

namespace VelaCortex.Classroom.Messaging;

/// <summary>Sending on the current room's topics; each feature's publish operation goes through here.</summary>
public sealed partial class MQTTReceiver
{
    /// <summary>Publishes <paramref name="payload"/> as UTF-8 on the current room's topic <paramref name="suffix"/> (a row of <see cref="TopicTable"/>), QoS 0, not retained.</summary>
    public void PubRoom(string suffix, string payload)
    {
        // A teacher taking up a lesson applies it quietly (see Quietly).
        if (!_quiet)
        {
            client?.Publish(MqttTopics.RoomTopic(room, suffix), Encoding.UTF8.GetBytes(payload));
        }
    }

    /// <summary>Replaces the room's retained lesson state.</summary>
    public void PublishState(byte[] document)
        => client?.PublishRetained(MqttTopics.RoomTopic(room, MqttTopics.State), document);
}
