using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The lesson state's topics on the receiver: its subscriptions and the quiet application of a whole lesson.</summary>
public sealed partial class MQTTReceiver
{
    private bool _quiet;

    private bool FollowsLessonState => lessonState is { catchUp: true };

    /// <summary>
    /// Runs <paramref name="apply"/> without publishing anything: a teacher taking up a lesson brings its own headset
    /// there, and the students, who show that lesson already, must not receive its steps as new presses.
    /// </summary>
    public void Quietly(Action apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var was = _quiet;
        _quiet = true;
        try
        {
            apply();
        }
        finally
        {
            _quiet = was;
        }
    }

    /// <summary>The document first, so that the broker hands it over before any live message of the room.</summary>
    private void SubscribeLessonState(IMqttClient subscriber, string current)
    {
        if (FollowsLessonState)
        {
            subscriber.Subscribe([MqttTopics.RoomTopic(current, MqttTopics.State)], [1]);
        }
    }

    /// <summary>Students hear the teacher's heartbeat: who the room's teacher is, and whether it is there.</summary>
    private void SubscribeTeacherBeat(IMqttClient subscriber, string current)
    {
        if (FollowsLessonState && !IsTeacher)
        {
            subscriber.Subscribe([MqttTopics.RoomTopic(current, MqttTopics.PulseTeacher)], [0]);
        }
    }

    private void UnsubscribeLessonState()
    {
        if (!FollowsLessonState)
        {
            return;
        }

        client?.Unsubscribe(IsTeacher
            ? [MqttTopics.RoomTopic(room, MqttTopics.State)]
            : [MqttTopics.RoomTopic(room, MqttTopics.State), MqttTopics.RoomTopic(room, MqttTopics.PulseTeacher)]);
    }
}
