namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Every topic of the classroom, once: who sends it, who listens at which QoS, and what applies it. The receiver's
/// subscriptions, its unsubscriptions on a room switch and its dispatch are built from this table, and so are the
/// lesson recorder's subscriptions. A synced feature adds its row here and writes its handler; the row's order is the
/// order of the topics in the subscription and unsubscription requests.
/// </summary>
public static class TopicTable
{
    private const string Teacher = "the teacher's headset";
    private const string Directory = "the directory service";

    private static readonly Func<MQTTReceiver, bool> OnStudents = static r => r.IsStudent;

    public static IReadOnlyList<SyncedTopic> Rows { get; } =
    [
        new(MqttTopics.HoloBrain, TopicScope.Room, 2, "the hologram display", TopicListeners.EveryHeadset, null, static (r, _, text) => r.ApplyVisibility(text, withLabels: true)),
        new(MqttTopics.HoloBrainApp, TopicScope.Room, 2, "the companion app", TopicListeners.EveryHeadset, null, static (r, _, text) => r.ApplyVisibility(text, withLabels: true)),
        new(MqttTopics.Video, TopicScope.Room, 2, Teacher + ": SendVideo", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplyVideo(text)),
        new(MqttTopics.RoomListSuffix, TopicScope.School, 2, Directory + ", retained", TopicListeners.EveryHeadset, null, static (r, _, text) => r.ApplyRoomList(text)),
        new(MqttTopics.NumConnected, TopicScope.EveryRoom, 2, Directory, TopicListeners.EveryHeadset, null, static (r, topic, text) => r.ApplyParticipationCount(topic, text)),
        new(MqttTopics.TeacherPresent, TopicScope.EveryRoom, 2, Directory, TopicListeners.EveryHeadset, null, static (r, topic, text) => r.ApplyTeacherPresence(topic, text)),
        new(MqttTopics.Marker, TopicScope.Room, 2, Teacher + ": RegisterMarkerPos", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplyMarker(text)),

        // A teacher's headset that receives a cut selects its direction too, but starts no glide.
        new(MqttTopics.Slice, TopicScope.Room, 2, Teacher + ": RegisterSlice", TopicListeners.Students, null, static (r, _, text) => r.ApplySlice(text)),
        new(MqttTopics.HoloBrainVR, TopicScope.Room, 2, "any headset: PubOpacity", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplyVisibility(text, withLabels: false)),
        new(MqttTopics.Slideshow, TopicScope.Room, 1, Teacher + ": PubSlide", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplySlide(text)),
        new(MqttTopics.Skybox, TopicScope.Room, 1, Teacher + ": PubSkybox", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplySkybox(text)),
        new(MqttTopics.Demo, TopicScope.Room, 2, "another broker client", TopicListeners.EveryHeadset, null, static (r, _, text) => r.ApplyDemo(text)),

        // The first address links the voice room; later ones are ignored until the link is lost.
        new(MqttTopics.HoloIP, TopicScope.Room, 1, "the hologram display", TopicListeners.EveryHeadset, static r => !r.isConnected, static (r, _, text) => r.LinkVoiceRoom(text)),
        new(MqttTopics.VideoControl, TopicScope.Room, 2, Teacher + ": SendVideoControl", TopicListeners.Students, null, static (r, _, text) => r.ApplyVideoControl(text)),
        new(MqttTopics.VideoSync, TopicScope.Room, 1, Teacher + ": its clip's state and position on play, pause and seek, and twice a second while playing", TopicListeners.Students, OnStudents, static (r, _, text) => r.vidMan?.Sync.Apply(text, r.Scene.Time.Time)),
        new(MqttTopics.State, TopicScope.Room, 1, Teacher + ": PublishState, retained", TopicListeners.CatchingUp, null, static (r, _, text) => r.lessonState?.Receive(text)),
        new(MqttTopics.Turn, TopicScope.Room, 1, Teacher + ": ModelTurn", TopicListeners.Students, OnStudents, static (r, _, text) => r.ApplyTurn(text)),
        new(MqttTopics.Presence, TopicScope.Room, 0, "every headset: its pose 1 to 15 times a second, its identity once a second, its leaving", TopicListeners.People, null, null, static (r, bytes) => r.presence?.Apply(bytes)),
        new(MqttTopics.PresenceCall, TopicScope.Room, 0, Teacher + ": look here, come around, hands down", TopicListeners.People, OnStudents, static (r, _, text) => r.presence?.ApplyCall(text)),
        new(MqttTopics.Laser, TopicScope.Room, 0, Teacher + ": PubLaser", TopicListeners.NoHeadset, null, null),
        new(MqttTopics.Pulse, TopicScope.Room, 0, "a student's headset: MqttPulse every 2 s", TopicListeners.NoHeadset, null, null),

        // Who the room's teacher is, and whether it is there: what a student checks a lesson state and a call against.
        new(MqttTopics.PulseTeacher, TopicScope.Room, 0, Teacher + ": MqttPulse every 2 s", TopicListeners.StudentsCatchingUp, OnStudents, static (r, _, text) => r.ApplyTeacherBeat(text)),
    ];

    /// <summary>The rows of one scope that the headsets of <paramref name="listeners"/> subscribe to, in table order.</summary>
    public static IReadOnlyList<SyncedTopic> Subscribed(TopicScope scope, TopicListeners listeners)
        => [.. Rows.Where(row => row.Scope == scope && row.ListenedBy == listeners)];

    /// <summary>The room's topics that headsets follow live, in table order: what a room switch leaves, whatever the role.</summary>
    public static IReadOnlyList<SyncedTopic> LiveRoomTopics { get; } =
        [.. Rows.Where(row => row.Scope == TopicScope.Room && row.ListenedBy is TopicListeners.EveryHeadset or TopicListeners.Students)];

    /// <summary>The room's topics of the people in it, which a headset with a presence follows and leaves with the room.</summary>
    public static IReadOnlyList<SyncedTopic> PeopleTopics { get; } = Subscribed(TopicScope.Room, TopicListeners.People);

    /// <summary>The lesson's topics in the order a recording subscribes them: every headset's, the students', the lesson state.</summary>
    public static IReadOnlyList<SyncedTopic> LessonTopics { get; } =
    [
        .. Subscribed(TopicScope.Room, TopicListeners.EveryHeadset),
        .. Subscribed(TopicScope.Room, TopicListeners.Students),
        .. Subscribed(TopicScope.Room, TopicListeners.CatchingUp),
    ];
}
