using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Rooms;

/// <summary>A connected student's receiver with a room menu: an inactive entry template, the menu root and a select button.</summary>
internal sealed class RoomMenuFixture
{
    public const float ItemHeight = 0.25f;
    public const string TemplateCount = "[-]";
    public static readonly Vector3 TemplatePosition = new(0.3f, 9f, -0.1f);

    public RoomMenuFixture()
    {
        Harness = new ReceiverHarness().Connected();
        var scene = Harness.Scene;
        var template = scene.CreateObject("EntryTemplate");
        template.Transform.LocalPosition = TemplatePosition;
        var button = scene.CreateObject("Join", template).AddComponent<Button3D>();
        var name = scene.CreateObject("Name", template).AddComponent(new TextLabel { Text = "template name" });
        var count = scene.CreateObject("Count", template).AddComponent(new TextLabel { Text = TemplateCount });
        template.AddComponent(new RoomSelectionItem { joinButton = button, text = name, joinedText = count });
        template.SetActive(false);

        SelectButton = scene.CreateObject("SelectButton");
        Menu = scene.CreateObject("RoomMenu");
        Manager = Menu.AddComponent(new RoomSelectionManager { entryTemplate = template, mqtt = Harness.Receiver, itemHeight = ItemHeight, selectButton = SelectButton });
        Harness.Receiver.roomSelectionMan = Manager;
        Harness.Step();
        Harness.Client.ClearCalls();
    }

    public ReceiverHarness Harness { get; }

    public GameObject Menu { get; }

    public GameObject SelectButton { get; }

    public RoomSelectionManager Manager { get; }

    public IReadOnlyList<RoomSelectionItem> Items => Manager.SelectionItems ?? throw new InvalidOperationException("no list displayed yet");

    public string[] Identifiers => [.. Items.Select(i => i.room)];

    public string[] Counts => [.. Items.Select(i => i.joinedText!.Text)];

    /// <summary>A room list document of (id, name) pairs; a null leaves that member out.</summary>
    public static string Document(params (string? Id, string? Name)[] rooms)
        => "{\"lastChanged\":\"2026-12-01T08:00:00Z\",\"rooms\":[" + string.Join(",", rooms.Select(Room)) + "]}";

    public void Display(string json) => Manager.Display(RoomData.Parse(json));

    public void Count(string roomId, int numConnected) => Manager.AddRoomParticipation(roomId, numConnected);

    private static string Room((string? Id, string? Name) room)
    {
        var members = new List<string>();
        if (room.Id is not null)
        {
            members.Add("\"id\":\"" + room.Id + "\"");
        }

        if (room.Name is not null)
        {
            members.Add("\"name\":\"" + room.Name + "\"");
        }

        members.Add("\"created\":\"2026-09-01\"");
        members.Add("\"host\":\"school\"");
        return "{" + string.Join(",", members) + "}";
    }
}
