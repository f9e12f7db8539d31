using VelaCortex.Classroom.Platform;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The voice chat as the receiver sees it: joining a room enters its channel on the voice server, and the membership
/// test reads whether the headset is really in that channel now. Who speaks comes from the headset's audio loop.
/// </summary>
internal sealed class DesktopVoiceChat(HeadsetVoice voice, string ownDeviceId, VoiceComment self) : IVoiceChat, IVoiceActivity
{
    private long _nextId;
    private IReadOnlyList<VoiceSpeaker> _speakers = [];
    private VoiceSpeaker[] _heard = [];
    private bool _wasSending;

    public event Action<VoicePlayerState>? PlayerStartedSpeaking;

    public IReadOnlyList<VoiceSpeaker> Speakers => _speakers;

    /// <summary>On a teacher's headset, who may speak in the room; null on a student's.</summary>
    public VoiceFloor? Floor { get; } = self.IsTeacher ? new VoiceFloor() : null;

    /// <summary>The server has muted this headset (a student's, by the teacher).</summary>
    public bool IsMutedByServer { get; private set; }

    public VoiceRoomMembership JoinRoom(string roomName)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        voice.Open()?.Join(roomName);
        return new VoiceRoomMembership(roomName, ++_nextId);
    }

    public void LeaveRoom(VoiceRoomMembership membership)
    {
        if (voice.Session is { } session && membership.RoomName is { } room && session.Room == room)
        {
            session.Leave();
        }
    }

    public bool IsInRoom(string roomName) => voice.Session is { } session && session.Room == roomName && session.IsInRoom;

    /// <summary>Once a frame, on the main thread: raises the speeches that started and renews <see cref="Speakers"/>.</summary>
    public void Update()
    {
        if (voice.Session is not { } session)
        {
            return;
        }

        while (session.TryTakeStartedSpeaking(out var user))
        {
            PlayerStartedSpeaking?.Invoke(new VoicePlayerState(user.Name));
        }

        Floor?.Apply(session.Client);
        IsMutedByServer = session.Client.Session is { } own && session.Client.User(own) is { ServerMuted: true };
        voice.Gate.MutedByServer = IsMutedByServer;

        var heard = session.Speakers();
        var sending = session.IsSending;
        if (sending == _wasSending && heard.Count == _heard.Length && heard.Select(Speaker).SequenceEqual(_heard))
        {
            return;
        }

        _wasSending = sending;
        _heard = [.. heard.Select(Speaker)];
        _speakers = sending ? [new VoiceSpeaker(ownDeviceId, self.DisplayName, self.IsTeacher), .. _heard] : _heard;
    }

    private static VoiceSpeaker Speaker(VoiceUser user) =>
        VoiceComment.Parse(user.Comment) is { } comment
            ? new VoiceSpeaker(comment.DeviceId, comment.DisplayName, comment.IsTeacher)
            : new VoiceSpeaker("", user.Name, false);
}
