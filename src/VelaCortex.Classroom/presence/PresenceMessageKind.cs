namespace VelaCortex.Classroom.Presence;

/// <summary>The first byte of a presence message.</summary>
public enum PresenceMessageKind : byte
{
    /// <summary>A pose alone.</summary>
    Pose = 1,

    /// <summary>A pose with the sender's identity: once a second, so that whoever joins learns names within a second.</summary>
    PoseAndIdentity = 2,

    /// <summary>The sender leaves the room: a room switch or the end of its run.</summary>
    Leave = 3,
}
