using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>Keeps the room sign on the wall showing the name of the receiver's current room and the headset's role.</summary>
public sealed class RoomSign : Component
{
    public MQTTReceiver? receiver;
    public RoomSelectionManager? menu;
    public TextLabel? label;
    public string role = "";

    private string? _shownRoom;
    private RoomData? _shownList;

    /// <summary>What the sign reads in a room.</summary>
    public static string TextFor(string roomName, string role) => roomName + "\n" + role;

    protected override void OnFrame()
    {
        // The name may come with the room list, after the room.
        if (receiver is null || label is null || (ReferenceEquals(_shownRoom, receiver.room) && ReferenceEquals(_shownList, menu?.rooms)))
        {
            return;
        }

        _shownRoom = receiver.room;
        _shownList = menu?.rooms;
        label.Text = TextFor(RoomNames.NameOf(_shownRoom, _shownList?.rooms), role);
    }
}
