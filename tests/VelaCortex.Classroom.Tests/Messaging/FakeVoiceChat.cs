using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Tests.Messaging;

internal sealed class FakeVoiceChat : IVoiceChat
{
    private long _nextId;

    public HashSet<string> Rooms { get; } = [];

    public List<string> Calls { get; } = [];

    public event Action<VoicePlayerState>? PlayerStartedSpeaking;

    public VoiceRoomMembership JoinRoom(string roomName)
    {
        Calls.Add("join " + roomName);
        Rooms.Add(roomName);
        return new VoiceRoomMembership(roomName, ++_nextId);
    }

    public void LeaveRoom(VoiceRoomMembership membership)
    {
        Calls.Add("leave " + (membership.RoomName ?? "(none)"));
        if (membership.RoomName is not null)
        {
            Rooms.Remove(membership.RoomName);
        }
    }

    public bool IsInRoom(string roomName) => Rooms.Contains(roomName);

    public void StartSpeaking(string player) => PlayerStartedSpeaking?.Invoke(new VoicePlayerState(player));
}
