namespace VelaCortex.Classroom.Messaging;

/// <summary>The classroom's topic names: root, room identifier and suffix, with nothing between them.</summary>
public static class MqttTopics
{
    public const string Root = "velacortex/";
    public const string DefaultRoom = "room00_qor";

    public const string HoloBrain = "/holo/brain";
    public const string HoloBrainApp = "/holo/brainApp";
    public const string HoloBrainVR = "/holo/brainVR";
    public const string Demo = "/demo";
    public const string HoloIP = "/holoIP";
    public const string Video = "/vr/video";
    public const string Marker = "/vr/marker";
    public const string Slice = "/vr/slice";
    public const string Slideshow = "/vr/slideshow";
    public const string Skybox = "/vr/skybox";
    public const string VideoControl = "/vr/videoCtl";
    public const string Laser = "/vr/laser";
    public const string Pulse = "/pulse";
    public const string PulseTeacher = "/pulseTeacher";
    public const string NumConnected = "/numConnected";
    public const string TeacherPresent = "/teacherPresent";

    /// <summary>The teacher's retained lesson state, for those who join late (see <see cref="LessonState"/>).</summary>
    public const string State = "/state";

    public const string RoomList = Root + "multiuser/roomlist";
    public const string AllRoomsNumConnected = Root + "+" + NumConnected;
    public const string AllRoomsTeacherPresent = Root + "+" + TeacherPresent;

    /// <summary>What every headset listens to in its room, with the QoS level requested.</summary>
    public static readonly IReadOnlyList<(string Suffix, byte Qos)> SharedRoomTopics =
    [
        (HoloBrain, 2), (HoloBrainApp, 2), (Demo, 2), (HoloIP, 1),
    ];

    /// <summary>What only students listen to: the teacher-driven topics.</summary>
    public static readonly IReadOnlyList<(string Suffix, byte Qos)> StudentRoomTopics =
    [
        (Video, 2), (Marker, 2), (Slice, 2), (HoloBrainVR, 2), (Slideshow, 1), (Skybox, 1), (VideoControl, 2),
    ];

    /// <summary>What a room switch leaves, whatever the role.</summary>
    public static readonly IReadOnlyList<string> RoomTopicsLeftOnSwitch =
    [
        HoloBrain, HoloBrainApp, Video, Marker, Slice, HoloBrainVR, Slideshow, Skybox, Demo, HoloIP, VideoControl,
    ];

    public static string RoomTopic(string room, string suffix) => Root + room + suffix;

    /// <summary>
    /// A room identifier is one non-empty topic level: a "/" or a wildcard would reach other rooms' topics, and a
    /// clustered RabbitMQ turns a "." into a level separator, which would split the room's topics from everyone else's.
    /// </summary>
    public static bool IsRoomIdentifier(string? room)
        => !string.IsNullOrEmpty(room) && room.AsSpan().IndexOfAny("/+#.") < 0 && !room.Any(char.IsControl);
}
