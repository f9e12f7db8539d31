using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Rooms;

/// <summary>A connected student's receiver with an open room menu: an inactive entry template, the menu root, its status line and a wall clock.</summary>
internal sealed class RoomMenuFixture
{
    public const float ItemHeight = 0.25f;
    public const float SilenceSeconds = 15f;
    public const string TemplateCount = "[-]";
    public static readonly Vector3 TemplatePosition = new(0.3f, 9f, -0.1f);

    public RoomMenuFixture()
    {
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Harness = new ReceiverHarness().Connected();
        var scene = Harness.Scene;
        var template = scene.CreateObject("EntryTemplate");
        template.Transform.LocalPosition = TemplatePosition;
        var button = scene.CreateObject("Join", template).AddComponent<Button3D>();
        var name = scene.CreateObject("Name", template).AddComponent(new TextLabel { Text = "template name" });
        var count = scene.CreateObject("Count", template).AddComponent(new TextLabel { Text = TemplateCount });
        var teacher = scene.CreateObject("Teacher", template).AddComponent(new TextLabel());
        var mark = scene.CreateObject("Here", template);
        template.AddComponent(new RoomSelectionItem { joinButton = button, text = name, joinedText = count, teacherText = teacher, currentMark = mark });
        template.SetActive(false);

        Status = scene.CreateObject("Status").AddComponent(new TextLabel());
        Menu = scene.CreateObject("RoomMenu");
        Manager = Menu.AddComponent(new RoomSelectionManager { entryTemplate = template, mqtt = Harness.Receiver, itemHeight = ItemHeight, statusText = Status, directorySilenceSeconds = SilenceSeconds, clock = Clock });
        Harness.Receiver.roomSelectionMan = Manager;
        Harness.StepFrames();
        Harness.Client.ClearCalls();
    }

    public ReceiverHarness Harness { get; }

    public GameObject Menu { get; }

    public TextLabel Status { get; }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 1, 10, 42, 5, TimeSpan.Zero));

    public RoomSelectionManager Manager { get; }

    public IReadOnlyList<RoomSelectionItem> Items => Manager.SelectionItems ?? throw new InvalidOperationException("no list displayed yet");

    public string[] Identifiers => [.. Items.Select(i => i.room)];

    public string[] Counts => [.. Items.Select(i => i.joinedText!.Text)];

    public string[] Teachers => [.. Items.Select(i => i.teacherText!.Text)];

    public bool[] Marked => [.. Items.Select(i => i.isCurrent && i.currentMark!.ActiveSelf)];

    /// <summary>A room list document of (id, name) pairs; a null leaves that member out.</summary>
    public static string Document(params (string? Id, string? Name)[] rooms)
        => "{\"lastChanged\":\"2026-12-01T08:00:00Z\",\"rooms\":[" + string.Join(",", rooms.Select(Room)) + "]}";

    public void Display(string json) => Manager.Display(RoomData.Parse(json));

    public void Count(string roomId, int numConnected) => Manager.AddRoomParticipation(roomId, numConnected);

    /// <summary>Steps frames over so many seconds of frame time and wall time alike.</summary>
    public void Wait(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Harness.StepFrameAfter(seconds);
    }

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
