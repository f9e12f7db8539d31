using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>The desktop's voice chat: room membership without audio. It logs what it does.</summary>
public sealed class DesktopVoiceChat(EngineLog log) : IVoiceChat
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, string> _memberships = [];
    private long _nextId;

    /// <summary>The desktop has no microphone path, so no player is ever heard starting to speak.</summary>
    public event Action<VoicePlayerState>? PlayerStartedSpeaking
    {
        add { }
        remove { }
    }

    public VoiceRoomMembership JoinRoom(string roomName)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        lock (_gate)
        {
            var membership = new VoiceRoomMembership(roomName, ++_nextId);
            _memberships[membership.Id] = roomName;
            log.Info($"Voice chat: joined room {roomName}.");
            return membership;
        }
    }

    public void LeaveRoom(VoiceRoomMembership membership)
    {
        lock (_gate)
        {
            if (_memberships.Remove(membership.Id, out var roomName))
            {
                log.Info($"Voice chat: left room {roomName}.");
            }
        }
    }

    public bool IsInRoom(string roomName)
    {
        lock (_gate)
        {
            foreach (var joined in _memberships.Values)
            {
                if (joined == roomName)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
