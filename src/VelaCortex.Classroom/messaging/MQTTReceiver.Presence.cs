using VelaCortex.Classroom.Presence;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The people in the room: the presence that the presence topics' messages go to, and sending its binary messages.</summary>
public sealed partial class MQTTReceiver
{
    public ClassroomPresence? presence;

    /// <summary>Publishes a presence message on <paramref name="inRoom"/>'s presence topic (a leave goes to the room left), QoS 0.</summary>
    public void PublishPresence(string inRoom, byte[] payload)
        => client?.Publish(MqttTopics.RoomTopic(inRoom, MqttTopics.Presence), payload);

    /// <summary>The room's teacher's heartbeat: the lesson state and the presence both take only that teacher's word.</summary>
    internal void ApplyTeacherBeat(string teacher)
    {
        lessonState?.TeacherBeat(teacher);
        presence?.TeacherBeat(teacher);
    }
}
