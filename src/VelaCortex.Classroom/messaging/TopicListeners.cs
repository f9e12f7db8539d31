namespace VelaCortex.Classroom.Messaging;

/// <summary>Which headsets subscribe to a topic and apply what arrives on it.</summary>
public enum TopicListeners
{
    /// <summary>Sent to others (a directory service, a recorder); no headset subscribes.</summary>
    NoHeadset,

    /// <summary>The teacher's and the students' headsets.</summary>
    EveryHeadset,

    /// <summary>
    /// The teacher's and the students' headsets, for the people in the room rather than the lesson: a recording leaves
    /// them out, and each headset hears its own messages back (the presence passes over its own).
    /// </summary>
    People,

    /// <summary>Students only: the topics the teacher's headset sends, so it never hears itself.</summary>
    Students,

    /// <summary>
    /// Every headset that follows the lesson state: subscribed on its own before the room's live topics, so that the
    /// broker hands over the retained document first; left out when catch-up is off.
    /// </summary>
    CatchingUp,

    /// <summary>
    /// Students that follow the lesson state or the people in the room, after the room's live topics; left out when
    /// they follow neither.
    /// </summary>
    StudentsCatchingUp,
}
