using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>A receipt or broadcast trigger of the desktop's voice chat; it logs each new room.</summary>
public sealed class DesktopVoiceRoomTrigger(string direction, EngineLog log) : IVoiceRoomTrigger
{
    private string? _roomName;

    public string? RoomName
    {
        get => _roomName;
        set
        {
            _roomName = value;
            log.Info($"Voice chat: {direction} room is now {value ?? "(none)"}.");
        }
    }
}
