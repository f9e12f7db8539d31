using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Rooms;

/// <summary>One entry of the room menu: a touch button, the room's name, its participation count and what a press runs.</summary>
public sealed class RoomSelectionItem : Component
{
    public Button3D? joinButton;
    public TextLabel? text;
    public TextLabel? joinedText;
    public string room = "";
    public List<Action<string>> join = [];

    public void Initialize(Action<string> joinAction, string itemText, string roomStr)
    {
        ArgumentNullException.ThrowIfNull(joinAction);
        text?.Text = itemText;
        join = [joinAction];
        joinButton?.pressed.AddListener(Submit);
        room = roomStr;
    }

    /// <summary>Runs the join actions in order with this entry's room identifier.</summary>
    public void Submit()
    {
        // A join hides the menu, which may end this entry's life; the actions run as they stood when pressed.
        foreach (var action in join.ToArray())
        {
            action(room);
        }
    }
}
