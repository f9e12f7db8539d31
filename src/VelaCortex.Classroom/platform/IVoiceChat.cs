namespace VelaCortex.Classroom.Platform;

/// <summary>The voice-chat package with named rooms.</summary>
public interface IVoiceChat
{
    /// <summary>From now on <see cref="IsInRoom"/> lists <paramref name="roomName"/>.</summary>
    VoiceRoomMembership JoinRoom(string roomName);

    /// <summary>A handle of no current membership changes nothing.</summary>
    void LeaveRoom(VoiceRoomMembership membership);

    bool IsInRoom(string roomName);

    event Action<VoicePlayerState>? PlayerStartedSpeaking;
}
