using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Rooms;

public class RoomSelectionManagerTests
{
    public static TheoryData<string, string[]> Lists => new()
    {
        {
            RoomMenuFixture.Document(("07", "Anatomy"), ("00", "Lobby"), ("0", "Zero"), ("000", "Triple"), (" 00", "Blank"), ("00", "qor")),
            ["room07_Anatomy", "room0_Zero", "room000_Triple", "room 00_Blank"]
        },
        { RoomMenuFixture.Document(("00", "qor"), ("00", "Other")), [] },
        { RoomMenuFixture.Document(), [] },
        { RoomMenuFixture.Document((null, "Anatomy"), ("07", null), (null, null)), ["room_Anatomy", "room07_", "room_"] },
        { """{"rooms":[{"id":7,"name":"Anatomy"},{"id":"08","name":["x"]},{"id":null,"name":"Null"},"text",{"id":"00","name":true}]}""", ["room_Anatomy", "room08_", "room_Null", "room_"] },
        { RoomMenuFixture.Document(("07", "Anatomy"), ("07", "Anatomy")), ["room07_Anatomy", "room07_Anatomy"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_replaces_the_menu_with_its_rooms_in_order_from_the_top_one_item_height_apart_leaving_out_id_00(string json, string[] identifiers)
    {
        var f = new RoomMenuFixture();
        f.Display(RoomMenuFixture.Document(("01", "Old"), ("02", "Older"), ("03", "Oldest")));

        f.Display(json);

        Assert.Equal(identifiers, f.Identifiers);
        Assert.Equal(identifiers.Length, f.Menu.Transform.ChildCount);
        var expectedNames = RoomData.Parse(json).rooms.Where(r => r.id != "00").Select(r => r.name);
        Assert.Equal(expectedNames, f.Items.Select(i => i.text!.Text));
        for (var i = 0; i < f.Items.Count; i++)
        {
            var entry = f.Items[i].Transform;
            Assert.Same(f.Menu.Transform, entry.Parent);
            Assert.True(entry.GameObject.ActiveSelf);
            var fromTop = f.Items.Count - 1 - i;
            Assert.Equal(new System.Numerics.Vector3(RoomMenuFixture.TemplatePosition.X, RoomMenuFixture.ItemHeight * fromTop, RoomMenuFixture.TemplatePosition.Z), entry.LocalPosition);
            Assert.Equal(RoomMenuFixture.TemplateCount, f.Items[i].joinedText!.Text);
        }
    }

    public static TheoryData<string, string, int, string[], string?> Counts => new()
    {
        { RoomMenuFixture.Document(("07", "Anatomy"), ("08", "Physio")), "room08_Physio", 5, [RoomMenuFixture.TemplateCount, "[5]"], null },
        { RoomMenuFixture.Document(("07", "Anatomy")), "room07_Anatomy", 0, ["[0]"], null },
        { RoomMenuFixture.Document(("07", "Anatomy"), ("07", "Anatomy")), "room07_Anatomy", 3, ["[3]", RoomMenuFixture.TemplateCount], null },
        { RoomMenuFixture.Document(("07", "Anatomy")), "room07_anatomy", 3, [RoomMenuFixture.TemplateCount], "No current room selector room07_anatomy" },
        { RoomMenuFixture.Document(("00", "qor")), "room00_qor", 3, [], "No current room selector room00_qor" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_labels_the_first_entry_of_its_room_or_logs_that_none_has_it(string json, string roomId, int count, string[] labels, string? logLine)
    {
        var f = new RoomMenuFixture();
        f.Display(json);

        f.Count(roomId, count);

        Assert.Equal(labels, f.Counts);
        Assert.Equal(logLine is null ? 0 : 1, f.Harness.Capture.Count(LogLevel.Information, logLine ?? "No current room selector " + roomId));
    }

    [Fact]
    public void A_count_before_any_list_is_ignored_without_a_message_and_counts_do_not_survive_a_rebuild()
    {
        var f = new RoomMenuFixture();
        f.Count("room07_Anatomy", 4);
        Assert.Null(f.Manager.SelectionItems);
        Assert.DoesNotContain(f.Harness.Capture.Lines, l => l.Message.StartsWith("No current room selector", StringComparison.Ordinal));

        f.Display(RoomMenuFixture.Document(("07", "Anatomy")));
        f.Count("room07_Anatomy", 4);
        f.Display(RoomMenuFixture.Document(("07", "Anatomy")));
        Assert.Equal([RoomMenuFixture.TemplateCount], f.Counts);
    }

    [Fact]
    public void A_press_on_another_room_switches_to_it_then_closes_the_menu_and_a_press_on_the_own_room_only_closes_it()
    {
        var f = new RoomMenuFixture();
        f.Display(RoomMenuFixture.Document(("07", "Anatomy"), ("08", "Physio")));
        var entry = f.Items[1];
        var seen = new List<(string Room, bool Menu)>();
        var steps = entry.join.ToArray();
        entry.join.Clear();
        foreach (var step in steps)
        {
            entry.join.Add(room =>
            {
                step(room);
                seen.Add((f.Harness.Receiver.room, f.Menu.ActiveSelf));
            });
        }

        entry.joinButton!.Interact();

        Assert.Equal([("room08_Physio", true), ("room08_Physio", false)], seen);
        Assert.True(f.Harness.Capture.Contains(LogLevel.Information, "Switching room. New identifier is room08_Physio"));
        f.Manager.Toggle();
        Assert.True(f.Menu.ActiveSelf);
        Assert.Equal([false, true], f.Marked);
        f.Harness.Client.ClearCalls();
        f.Items[1].joinButton!.Interact();
        Assert.False(f.Menu.ActiveSelf);
        Assert.Empty(f.Harness.Client.Calls);
        Assert.Equal(1, f.Harness.Capture.Count(LogLevel.Information, "Switching room. New identifier is room08_Physio"));

        f.Manager.Toggle();
        f.Manager.Toggle();
        Assert.False(f.Menu.ActiveSelf);
        Assert.False(f.Status.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_entry_says_whether_its_teacher_is_present_and_an_empty_room_reads_empty()
    {
        var f = new RoomMenuFixture();
        f.Display(RoomMenuFixture.Document(("01", "Anatomy"), ("02", "Neurology"), ("03", "Histology")));
        Assert.Equal(["", "", ""], f.Teachers);

        f.Harness.Receive("velacortex/room01_Anatomy/teacherPresent", "online");
        f.Harness.Receive("velacortex/room02_Neurology/teacherPresent", "offline");
        f.Harness.Receive("velacortex/room03_Histology/teacherPresent", "offline");
        f.Harness.Receive("velacortex/room02_Neurology/numConnected", "2");
        f.Harness.Receive("velacortex/room03_Histology/numConnected", "0");
        f.Harness.Receive("velacortex/room01_Anatomy/numConnected", "0");

        Assert.Equal([RoomSelectionItem.TeacherHere, RoomSelectionItem.NoTeacher, RoomSelectionItem.Empty], f.Teachers);
        Assert.Equal(["[0]", "[2]", "[0]"], f.Counts);

        f.Harness.Receive("velacortex/room03_Histology/numConnected", "1");
        f.Harness.Receive("velacortex/room01_Anatomy/teacherPresent", "offline");
        Assert.Equal([RoomSelectionItem.Empty, RoomSelectionItem.NoTeacher, RoomSelectionItem.NoTeacher], f.Teachers);
    }

    [Fact]
    public void The_status_line_says_what_the_directory_gave_and_when_it_fell_silent()
    {
        var f = new RoomMenuFixture();
        f.Harness.StepFrames();
        Assert.Equal(RoomSelectionManager.WaitingForDirectory, f.Status.Text);

        f.Wait(RoomMenuFixture.SilenceSeconds + 1);
        Assert.Equal("directory unreachable since 10:42", f.Status.Text);

        f.Display(RoomMenuFixture.Document());
        f.Harness.StepFrames();
        Assert.Equal(RoomSelectionManager.NoRooms, f.Status.Text);

        f.Display(RoomMenuFixture.Document(("01", "Anatomy")));
        f.Harness.StepFrames();
        Assert.Equal(RoomSelectionManager.ChooseRoom, f.Status.Text);
        Assert.Equal(RoomMenuFixture.ItemHeight, f.Status.Transform.LocalPosition.Y - f.Menu.Transform.LocalPosition.Y, 4);

        // The directory republishes every few seconds; a count now and then keeps it reachable.
        for (var i = 0; i < 10; i++)
        {
            f.Wait(5);
            f.Count("room01_Anatomy", 1);
        }

        f.Harness.StepFrames();
        Assert.Equal(RoomSelectionManager.ChooseRoom, f.Status.Text);
        var lastHeard = f.Clock.GetLocalNow();
        f.Wait(RoomMenuFixture.SilenceSeconds + 1);
        Assert.Equal("directory unreachable since " + lastHeard.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), f.Status.Text);
        Assert.Equal(["[1]"], f.Counts);
    }

    [Fact]
    public void The_room_list_leaves_its_topic_builds_the_menu_and_subscribes_the_counts_again()
    {
        var f = new RoomMenuFixture();
        f.Harness.Receive(MqttTopics.RoomList, RoomMenuFixture.Document(("07", "Anatomy")));

        Assert.Equal(["room07_Anatomy"], f.Identifiers);
        Assert.Equal(["unsub velacortex/multiuser/roomlist", "sub velacortex/+/numConnected@2", "sub velacortex/+/teacherPresent@2"], f.Harness.Client.Calls);
        Assert.True(f.Harness.Capture.Contains(LogLevel.Information, "Displaying room selection menu..."));

        f.Harness.Receive("velacortex/room07_Anatomy/numConnected", "6");
        Assert.Equal(["[6]"], f.Counts);
        f.Harness.Receive("velacortex/room07_Anatomy/numConnected", "six");
        Assert.Equal(["[6]"], f.Counts);
        Assert.Contains(f.Harness.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("participation count 'six'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"rooms\":[{\"id\":\"07\",\"name\":\"Anatomy\"}", "not valid JSON")]
    [InlineData("{}", "no array 'rooms'")]
    [InlineData("{\"rooms\":null}", "no array 'rooms'")]
    [InlineData("{\"rooms\":{\"id\":\"07\"}}", "no array 'rooms'")]
    [InlineData("[{\"id\":\"07\",\"name\":\"Anatomy\"}]", "no array 'rooms'")]
    public void An_unreadable_room_list_empties_the_menu_and_says_why(string json, string reason)
    {
        var f = new RoomMenuFixture();
        f.Display(RoomMenuFixture.Document(("01", "Old")));

        f.Harness.Receive(MqttTopics.RoomList, json);

        Assert.Empty(f.Items);
        Assert.Equal(0, f.Menu.Transform.ChildCount);
        Assert.Contains(f.Harness.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("The room menu stays empty: ", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(["unsub velacortex/multiuser/roomlist"], f.Harness.Client.Calls);
    }
}
