using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The receiver's subscriptions, built from <see cref="TopicTable"/>: by role after every connection, and anew on a room switch.</summary>
public sealed partial class MQTTReceiver
{
    private static readonly IReadOnlyList<SyncedTopic> CatchUpTopics = TopicTable.Subscribed(TopicScope.Room, TopicListeners.CatchingUp);
    private static readonly IReadOnlyList<SyncedTopic> StudentsCatchUpTopics = TopicTable.Subscribed(TopicScope.Room, TopicListeners.StudentsCatchingUp);
    private static readonly IReadOnlyList<SyncedTopic> EveryHeadsetsTopics = TopicTable.Subscribed(TopicScope.Room, TopicListeners.EveryHeadset);
    private static readonly IReadOnlyList<SyncedTopic> StudentsTopics = TopicTable.Subscribed(TopicScope.Room, TopicListeners.Students);
    private static readonly IReadOnlyList<SyncedTopic> EveryRoomsTopics = TopicTable.Subscribed(TopicScope.EveryRoom, TopicListeners.EveryHeadset);
    private static readonly IReadOnlyList<SyncedTopic> SchoolTopics = TopicTable.Subscribed(TopicScope.School, TopicListeners.EveryHeadset);

    public void switchRoom(string roomName)
    {
        // A wildcard or a "/" would be rejected by the client library or reach other rooms' topics.
        if (!MqttTopics.IsRoomIdentifier(roomName))
        {
            Log.Error($"Room switch refused: '{roomName}' is no room identifier (one topic level, without '/', '+', '#' or control characters); staying in {room}.");
            return;
        }

        // The same rule as at start: the broker would split such a room's topics from those who spell them with it.
        if (BrokerRoomRefusal?.Invoke(roomName) is { } refusal)
        {
            Log.Error($"Room switch refused: {refusal} Staying in {room}.");
            return;
        }

        Log.Info("Switching room. New identifier is " + roomName);
        lock (_subscriptionGate)
        {
            client?.Unsubscribe(Names(TopicTable.LiveRoomTopics, room));
            if (presence is not null)
            {
                client?.Unsubscribe(Names(TopicTable.PeopleTopics, room));
            }
            if (FollowsLessonState)
            {
                client?.Unsubscribe(Names(IsTeacher ? CatchUpTopics : [.. CatchUpTopics, .. StudentsCatchUpTopics], room));
            }
            else if (HearsTeacherBeat)
            {
                client?.Unsubscribe(Names(StudentsCatchUpTopics, room));
            }

            Comms?.LeaveRoom(membership);
            isConnected = false;
            room = roomName;

            // The old room's teacher is not the new room's; the new room's presence arrives with the subscription.
            teacherPresent = false;
            SubscribeTopics();
        }
    }

    /// <summary>Subscribes every room's participation topics, one request each.</summary>
    public void SubParticipation()
    {
        var subscriber = client;
        foreach (var topic in EveryRoomsTopics)
        {
            subscriber?.Subscribe([topic.Name(room)], [topic.Qos]);
        }
    }

    /// <summary>Subscribes the school's room list, which the first document received unsubscribes again.</summary>
    public void GetRooms()
    {
        var subscriber = client;
        foreach (var topic in SchoolTopics)
        {
            subscriber?.Subscribe([topic.Name(room)], [topic.Qos]);
        }
    }

    protected override void SubscribeTopics()
    {
        lock (_subscriptionGate)
        {
            var subscriber = client;
            if (subscriber is null)
            {
                return;
            }

            var current = room;

            // First, so that the broker hands over the retained state before any live message of the room.
            if (FollowsLessonState)
            {
                Subscribe(subscriber, CatchUpTopics, current);
            }

            Subscribe(subscriber, EveryHeadsetsTopics, current);
            if (presence is not null)
            {
                Subscribe(subscriber, TopicTable.PeopleTopics, current);
            }
            if (!IsTeacher)
            {
                Subscribe(subscriber, StudentsTopics, current);
                if (HearsTeacherBeat)
                {
                    Subscribe(subscriber, StudentsCatchUpTopics, current);
                }
            }

            SubParticipation();
            Interlocked.Increment(ref _subscriptionRounds);
        }
    }

    private static void Subscribe(IMqttClient subscriber, IReadOnlyList<SyncedTopic> topics, string current)
    {
        if (topics.Count == 0)
        {
            return;
        }

        var levels = new byte[topics.Count];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = topics[i].Qos;
        }

        subscriber.Subscribe(Names(topics, current), levels);
    }

    private static string[] Names(IReadOnlyList<SyncedTopic> topics, string current)
    {
        var names = new string[topics.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = topics[i].Name(current);
        }

        return names;
    }
}
