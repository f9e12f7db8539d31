using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Rooms;

/// <summary>
/// The room menu: one entry per listed room under this object, rebuilt from each room list, showing each room's
/// participation count; pressing an entry switches the receiver to that room and hides the menu and <see cref="selectButton"/>.
/// </summary>
public sealed class RoomSelectionManager : Component
{
    /// <summary>Rooms with this id (the default room's) are never offered.</summary>
    public const string DefaultRoomId = "00";

    public GameObject? entryTemplate;
    public MQTTReceiver? mqtt;
    public List<RoomSelectionItem>? SelectionItems;
    public float itemHeight;
    public GameObject? selectButton;

    public void Display(RoomData layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var menu = Transform;
        for (var i = menu.ChildCount - 1; i >= 0; i--)
        {
            Scene.Destroy(menu.GetChild(i).GameObject);
        }

        SelectionItems = [];
        var template = entryTemplate ?? throw new InvalidOperationException("The room menu has no entry template.");
        var index = 0;
        foreach (var listed in layout.rooms)
        {
            if (listed.id == DefaultRoomId)
            {
                continue;
            }

            var entry = Scene.Instantiate(template, GameObject);
            entry.SetActive(true);
            var item = entry.GetComponent<RoomSelectionItem>()
                ?? throw new InvalidOperationException("The room menu's entry template carries no RoomSelectionItem.");
            item.Initialize(Join, listed.name, listed.Identifier);
            var position = entry.Transform.LocalPosition;
            entry.Transform.LocalPosition = new Vector3(position.X, itemHeight * index, position.Z);
            item.join.Add(_ => GameObject.SetActive(false));
            item.join.Add(_ => selectButton?.SetActive(false));
            SelectionItems.Add(item);
            index++;
        }
    }

    public void AddRoomParticipation(string roomId, int numConnected)
    {
        if (SelectionItems is null)
        {
            return;
        }

        foreach (var item in SelectionItems)
        {
            if (item.room == roomId)
            {
                item.joinedText?.Text = "[" + numConnected.ToString(CultureInfo.InvariantCulture) + "]";
                return;
            }
        }

        Scene.Log.Info("No current room selector " + roomId);
    }

    private void Join(string roomIdentifier) => mqtt?.switchRoom(roomIdentifier);
}
