using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>Keeps the room sign on the wall showing the receiver's current room and the headset's role.</summary>
public sealed class RoomSign : Component
{
    public MQTTReceiver? receiver;
    public TextLabel? label;
    public string role = "";

    private string? _shownRoom;

    /// <summary>What the sign reads in a room.</summary>
    public static string TextFor(string room, string role) => room + "\n" + role;

    protected override void OnFrame()
    {
        if (receiver is null || label is null || ReferenceEquals(_shownRoom, receiver.room))
        {
            return;
        }

        _shownRoom = receiver.room;
        label.Text = TextFor(_shownRoom, role);
    }
}
