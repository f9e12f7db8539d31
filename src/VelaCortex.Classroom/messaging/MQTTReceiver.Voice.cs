using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The link to the room's voice chat: the hologram display's host address joins the current room's voice room.</summary>
public sealed partial class MQTTReceiver
{
    internal void LinkVoiceRoom(string hostAddress)
    {
        NetMan?.HostAddress = hostAddress;
        NetMan?.StartClient();
        if (Comms is not null)
        {
            membership = Comms.JoinRoom(room);
        }

        receiptTrigger?.RoomName = room;
        broadcastTrigger?.RoomName = room;
        Log.Warning("Connecting to voice room " + room);
        isConnected = true;
    }

    private void OnPlayerStartedSpeaking(VoicePlayerState player) => Log.Error("Started speaking");
}
