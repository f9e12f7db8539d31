namespace VelaCortex.Classroom.Platform;

/// <summary>A receipt or broadcast trigger of the voice chat: which room this headset hears, or speaks to.</summary>
public interface IVoiceRoomTrigger
{
    string? RoomName { get; set; }
}
