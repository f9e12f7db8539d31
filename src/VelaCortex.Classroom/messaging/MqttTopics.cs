namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The classroom's topic names: root, room identifier and suffix, with nothing between them. Who sends and who listens
/// to each, and what applies it, is <see cref="TopicTable"/>'s.
/// </summary>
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

    /// <summary>The teacher's clip state and position ("playing 12.345"), beside the commands older headsets follow.</summary>
    public const string VideoSync = "/vr/videoSync";
    public const string Laser = "/vr/laser";
    public const string Turn = "/vr/turn";
    public const string Pulse = "/pulse";
    public const string PulseTeacher = "/pulseTeacher";
    public const string NumConnected = "/numConnected";
    public const string TeacherPresent = "/teacherPresent";

    /// <summary>The teacher's retained lesson state, for those who join late (see <see cref="LessonState"/>).</summary>
    public const string State = "/state";

    /// <summary>Every headset's pose, identity and leaving, in the binary form of <see cref="Presence.PresenceWire"/>.</summary>
    public const string Presence = "/presence";

    /// <summary>The teacher's calls to the class: look here, come around, hands down (<see cref="Presence.PresenceCall"/>).</summary>
    public const string PresenceCall = "/presence/call";

    /// <summary>The directory's room list: one topic for the whole school, under the root.</summary>
    public const string RoomListSuffix = "multiuser/roomlist";
    public const string RoomList = Root + RoomListSuffix;

    public static string RoomTopic(string room, string suffix) => Root + room + suffix;

    /// <summary>A room identifier is one non-empty topic level: a "/" or a wildcard would reach other rooms' topics.</summary>
    public static bool IsRoomIdentifier(string? room)
        => !string.IsNullOrEmpty(room) && room.AsSpan().IndexOfAny("/+#") < 0 && !room.Any(char.IsControl);

}
