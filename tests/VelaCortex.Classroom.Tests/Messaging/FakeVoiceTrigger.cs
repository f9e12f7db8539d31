using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Tests.Messaging;

internal sealed class FakeVoiceTrigger : IVoiceRoomTrigger
{
    public string? RoomName { get; set; }
}
