using VelaCortex.Classroom.Rooms;

namespace VelaCortex.Classroom.Messaging;

/// <summary>What the room directory tells the headset: the room list, and every room's participation count and teacher presence.</summary>
public sealed partial class MQTTReceiver
{
    internal void ApplyParticipationCount(string topic, string text)
    {
        var roomId = RoomIdOf(topic, MqttTopics.NumConnected);
        if (roomId == room && roomId != MqttTopics.DefaultRoom)
        {
            NumInRoom?.Text = text + " (+ " + (teacherPresent ? "1" : "0") + ")  in room " + RoomNames.NameOf(room, roomSelectionMan?.rooms?.rooms);
        }

        roomSelectionMan?.AddRoomParticipation(roomId, WireText.ReadInteger(text, "participation count"));
    }

    internal void ApplyRoomList(string text)
    {
        client?.Unsubscribe([MqttTopics.RoomList]);
        Log.Info("Displaying room selection menu...");
        RoomData layout;
        try
        {
            layout = RoomData.Parse(text);
        }
        catch (FormatException ex)
        {
            // Never a half-built menu: the old entries go and none are shown.
            roomSelectionMan?.Display(new RoomData());
            Log.Error("The room menu stays empty: " + ex.Message);
            return;
        }

        roomSelectionMan?.Display(layout);
        SubParticipation();
    }

    internal void ApplyTeacherPresence(string topic, string text)
    {
        var roomId = RoomIdOf(topic, MqttTopics.TeacherPresent);
        if (roomId == room && roomId != MqttTopics.DefaultRoom)
        {
            TeacherPresentInfo?.Text = "Teacher: " + text;
        }

        roomSelectionMan?.AddTeacherPresence(roomId, text == "online");

        // Only the current room's teacher counts: the directory reports every room's, so another room's would win.
        if (roomId == room)
        {
            teacherPresent = text == "online";
        }
    }

    private static string RoomIdOf(string topic, string suffix)
        => topic.Replace(MqttTopics.Root, "", StringComparison.Ordinal).Replace(suffix, "", StringComparison.Ordinal);
}
