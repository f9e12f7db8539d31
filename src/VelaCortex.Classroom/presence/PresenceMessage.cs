namespace VelaCortex.Classroom.Presence;

/// <summary>One message on a room's presence topic, as <see cref="PresenceWire"/> writes and reads it.</summary>
/// <param name="Sender">The sender's presence number, random per run.</param>
/// <param name="Sequence">Counts the sender's messages, wrapping; an older one than the last applied is dropped.</param>
/// <param name="SentMilliseconds">The sender's wall clock in milliseconds (wrapping) when it took the pose.</param>
/// <param name="Identity">Present in a <see cref="PresenceMessageKind.PoseAndIdentity"/> message only.</param>
public readonly record struct PresenceMessage(
    PresenceMessageKind Kind,
    uint Sender,
    ushort Sequence,
    uint SentMilliseconds,
    bool HandRaised,
    PresencePose Pose,
    PresenceIdentity? Identity);
