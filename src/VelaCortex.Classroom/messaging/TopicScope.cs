namespace VelaCortex.Classroom.Messaging;

/// <summary>Where a topic's suffix sits in its name.</summary>
public enum TopicScope
{
    /// <summary>Root + the current room + suffix: one topic of the headset's room, left on a room switch.</summary>
    Room,

    /// <summary>Root + any room + suffix: every room's topic of the kind, through a one-level wildcard.</summary>
    EveryRoom,

    /// <summary>Root + suffix: one topic for the whole school.</summary>
    School,
}
