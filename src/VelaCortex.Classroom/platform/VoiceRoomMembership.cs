namespace VelaCortex.Classroom.Platform;

/// <summary>The handle of one voice-room join; the default value stands for no membership.</summary>
public readonly record struct VoiceRoomMembership(string? RoomName, long Id)
{
    public bool IsEmpty => RoomName is null;
}
