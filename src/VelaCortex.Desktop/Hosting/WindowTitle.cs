using Raylib_cs;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Keeps the window's title naming the headset's room by its name as the room changes.</summary>
public sealed class WindowTitle(MQTTReceiver? receiver, string startRoom, Func<string, string> format)
{
    private string? _shown;

    /// <summary>The title for the current room; set on the window only when it changed.</summary>
    public string Current => format(RoomNames.NameOf(receiver?.room ?? startRoom, receiver?.roomSelectionMan?.rooms?.rooms));

    public void Update()
    {
        var title = Current;
        if (title == _shown)
        {
            return;
        }

        _shown = title;
        Raylib.SetWindowTitle(title);
    }
}
