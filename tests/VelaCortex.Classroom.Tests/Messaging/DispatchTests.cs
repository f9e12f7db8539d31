using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

public class DispatchTests
{
    [Theory]
    [InlineData("/holo/brain", "brain 2 21", true, "Hide")]
    [InlineData("/holo/brain", "brain 2 20", false, "Show")]
    [InlineData("/holo/brainApp", "anything 2 100 extra fields", true, "Hide")]
    [InlineData("/holo/brainApp", "brain  2 100", false, "Show")]
    public void Visibility_commands_set_the_part_its_label_and_its_button_on_every_headset(string suffix, string payload, bool shown, string label)
    {
        foreach (var teacher in new[] { false, true })
        {
            var h = new ReceiverHarness(teacher).Connected();
            h.Receiver.models[2].SetActive(true);
            h.Receiver.opacityButtonLabels[2].Text = "Hide";
            h.Receiver.ButtonColorChangers[2].MakeActive(true);
            var malformed = payload.Contains("  ", StringComparison.Ordinal);

            h.Receive(h.Room(suffix), payload);

            // A doubled space leaves an empty field 2, which is no integer: the message changes nothing.
            Assert.Equal(malformed || shown, h.Receiver.models[2].ActiveSelf);
            Assert.Equal(malformed ? "Hide" : label, h.Receiver.opacityButtonLabels[2].Text);
            Assert.Equal(malformed || shown, h.Receiver.ButtonColorChangers[2].savedState);
            Assert.Equal(malformed || shown ? ReceiverHarness.ActiveColor : ReceiverHarness.InactiveColor, h.Receiver.ButtonColorChangers[2].ColorVisual!.NormalState.Color);
            Assert.Equal(malformed, h.Capture.Lines.Any(l => l.Level == LogLevel.Error));
            Assert.True(h.Capture.Contains(LogLevel.Information, "MQTT GOT " + h.Room(suffix) + ": " + payload));
        }
    }

    [Fact]
    public void The_teachers_own_visibility_topic_changes_only_the_part_on_a_students_headset()
    {
        var student = new ReceiverHarness().Connected();
        student.Receive(student.Room("/holo/brainVR"), "brain 1 100");
        Assert.True(student.Receiver.models[1].ActiveSelf);
        Assert.Equal("Show", student.Receiver.opacityButtonLabels[1].Text);
        Assert.False(student.Receiver.ButtonColorChangers[1].savedState);

        var teacher = new ReceiverHarness(teacher: true).Connected();
        teacher.Receive(teacher.Room("/holo/brainVR"), "brain 1 100");
        Assert.False(teacher.Receiver.models[1].ActiveSelf);
    }

    [Fact]
    public void A_marker_is_stored_on_a_students_headset_and_ignored_on_the_teachers()
    {
        const string payload = "(0.10, -1.25, 3.00)- (0.00000, 0.70711, 0.00000, 0.70711)";
        var student = new ReceiverHarness().Connected();
        student.Receive(student.Room("/vr/marker"), payload);
        Assert.True(student.Receiver.hasReceivedMarker);
        Assert.Equal(new Vector3(0.1f, -1.25f, 3f), student.Receiver.markerPos);
        Assert.Equal(new Quaternion(0f, 0.70711f, 0f, 0.70711f), student.Receiver.markerRot);

        var teacher = new ReceiverHarness(teacher: true).Connected();
        teacher.Receive(teacher.Room("/vr/marker"), payload);
        Assert.False(teacher.Receiver.hasReceivedMarker);
        Assert.Equal(Vector3.Zero, teacher.Receiver.markerPos);
    }

    [Fact]
    public void A_marker_position_with_four_pieces_is_reported_and_still_applied_in_full()
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/vr/marker"), "(1.00, 2.00, 3.00, 4.00)- (0.00000, 0.00000, 0.00000, 1.00000)");
        Assert.True(h.Capture.Contains(LogLevel.Error, "Error: Vector string not in correct format"));
        Assert.Equal(new Vector3(1f, 2f, 3f), h.Receiver.markerPos);
        Assert.Equal(Quaternion.Identity, h.Receiver.markerRot);
        Assert.True(h.Receiver.hasReceivedMarker);
    }

    [Fact]
    public void A_marker_without_the_separator_sets_the_position_and_fails_at_the_rotation()
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/vr/marker"), "(1.00, 2.00, 3.00)");
        Assert.Equal(new Vector3(1f, 2f, 3f), h.Receiver.markerPos);
        Assert.Equal(default, h.Receiver.markerRot);
        Assert.False(h.Receiver.hasReceivedMarker);
        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("marker rotation", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/holo/brain", "brain x 50")]
    [InlineData("/holo/brain", "brain 1")]
    [InlineData("/holo/brain", "brain 9 100")]
    [InlineData("/holo/brain", "brain -1 100")]
    [InlineData("/holo/brainApp", "brain 1 1.5")]
    [InlineData("/holo/brainVR", "brain 1 full")]
    [InlineData("/vr/marker", "(1.00, 2.00)- (0.00000, 0.00000, 0.00000, 1.00000)")]
    [InlineData("/vr/marker", "(1,00; 2,00; 3,00)- (0.00000, 0.00000, 0.00000, 1.00000)")]
    [InlineData("/vr/marker", "(1.00, 2.00, 3.00)- (0.00000, 0.00000, 1.00000)")]
    [InlineData("/vr/marker", "(NaN, 2.00, 3.00)- (0.00000, 0.00000, 0.00000, 1.00000)")]
    [InlineData("/vr/marker", "(1.00, 2.00, 3.00)- (0.00000, Infinity, 0.00000, 1.00000)")]
    public void A_malformed_message_ends_its_own_handling_at_error_level_and_the_next_one_is_applied(string suffix, string payload)
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Deliver(h.Room(suffix), payload);
        h.Client.Deliver(h.Room("/holo/brain"), "brain 0 100");
        h.Step();

        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(h.Room(suffix), StringComparison.Ordinal));
        Assert.True(h.Receiver.models[0].ActiveSelf);
        Assert.Equal("Hide", h.Receiver.opacityButtonLabels[0].Text);
        Assert.Empty(h.Client.Published);
    }

    [Theory]
    [InlineData(100_000, "(99990 characters)")]
    [InlineData(MQTTReceiver.MaximumPayloadBytes + 1, "262145 bytes")]
    public void A_very_long_payload_is_logged_short_with_its_length_and_the_next_message_is_applied(int length, string told)
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Deliver(h.Room("/holo/brain"), "brain " + new string('7', length - 10) + " 100");
        h.Client.Deliver(h.Room("/holo/brain"), "brain 0 100");
        h.Step();

        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(told, StringComparison.Ordinal));
        Assert.All(h.Capture.Lines, l => Assert.True(l.Message.Length < 2000, $"a log line of {l.Message.Length} characters"));
        Assert.True(h.Receiver.models[0].ActiveSelf);
    }

    [Theory]
    [InlineData("velacortex/room00_qor/holo/Brain")]
    [InlineData("velacortex/room00_qor/holo/brain/")]
    [InlineData("velacortex/room01_other/holo/brain")]
    [InlineData("Velacortex/room00_qor/holo/brain")]
    public void A_topic_that_is_not_exactly_a_room_topic_has_no_effect(string topic)
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(topic, "brain 0 100");
        Assert.False(h.Receiver.models[0].ActiveSelf);
        Assert.DoesNotContain(h.Capture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Messages_of_the_old_room_still_queued_at_a_switch_have_no_effect()
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Deliver(h.Room("/holo/brain"), "brain 0 100");
        h.Receiver.switchRoom("room07_Anatomy");
        h.Step();
        Assert.False(h.Receiver.models[0].ActiveSelf);

        h.Receive(h.Room("/holo/brain"), "brain 0 100");
        Assert.True(h.Receiver.models[0].ActiveSelf);
    }

    [Theory]
    [InlineData("room07_Anatomy", "velacortex/room07_Anatomy/numConnected", "5 (+ 0)  in room Anatomy")]
    [InlineData("room07_Anatomy", "velacortex/room08_Other/numConnected", null)]
    [InlineData("room00_qor", "velacortex/room00_qor/numConnected", null)]
    [InlineData("room00_qorx", "velacortex/room00_qorx/numConnected", "5 (+ 0)  in room qorx")]
    [InlineData("room_", "velacortex/room_/numConnected", "5 (+ 0)  in room room_")]
    [InlineData("room12_Brain_Stem", "velacortex/room12_Brain_Stem/numConnected", "5 (+ 0)  in room Brain_Stem")]
    public void A_participation_count_labels_only_the_current_room_and_never_the_default_one(string room, string topic, string? label)
    {
        var h = InRoom(room);
        h.Receive(topic, "5");
        Assert.Equal(label ?? "NumInRoom from the scene", h.Receiver.NumInRoom!.Text);
    }

    [Theory]
    [InlineData("room07_Anatomy", "velacortex/room07_Anatomy/teacherPresent", "Teacher: online", true)]
    [InlineData("room07_Anatomy", "velacortex/room08_Other/teacherPresent", null, false)]
    [InlineData("room00_qor", "velacortex/room00_qor/teacherPresent", null, true)]
    [InlineData("room00_qorx", "velacortex/room00_qorx/teacherPresent", "Teacher: online", true)]
    public void Teacher_presence_labels_only_the_current_room_and_sets_the_flag_only_for_it(string room, string topic, string? label, bool present)
    {
        var h = InRoom(room);
        h.Receive(topic, "online");
        Assert.Equal(label ?? "TeacherPresentInfo from the scene", h.Receiver.TeacherPresentInfo!.Text);
        Assert.Equal(present, h.Receiver.teacherPresent);
    }

    [Fact]
    public void Only_the_current_rooms_teacher_shows_in_its_count_and_a_switch_forgets_the_old_rooms()
    {
        var h = InRoom("room07_Anatomy");
        h.Receive("velacortex/room07_Anatomy/teacherPresent", "online");
        h.Receive("velacortex/room08_Other/teacherPresent", "offline");
        h.Receive("velacortex/room07_Anatomy/numConnected", "3");
        Assert.Equal("3 (+ 1)  in room Anatomy", h.Receiver.NumInRoom!.Text);

        h.Receive("velacortex/room09_Third/teacherPresent", "online");
        h.Receive("velacortex/room07_Anatomy/teacherPresent", "offline");
        h.Receive("velacortex/room07_Anatomy/numConnected", "3");
        Assert.Equal("3 (+ 0)  in room Anatomy", h.Receiver.NumInRoom!.Text);
        Assert.Equal("Teacher: offline", h.Receiver.TeacherPresentInfo!.Text);

        h.Receive("velacortex/room07_Anatomy/teacherPresent", "online");
        h.Receiver.switchRoom("room08_Other");
        h.Receive("velacortex/room08_Other/numConnected", "2");
        Assert.Equal("2 (+ 0)  in room Other", h.Receiver.NumInRoom!.Text);
    }

    [Fact]
    public void The_hologram_address_links_the_voice_room_once_until_the_link_is_lost()
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/holoIP"), "192.168.1.20");
        Assert.Equal(["192.168.1.20"], h.Networking.Starts);
        Assert.Equal(["join room00_qor"], h.Voice.Calls);
        Assert.Equal(("room00_qor", "room00_qor"), (h.Receipt.RoomName, h.Broadcast.RoomName));
        Assert.True(h.Receiver.isConnected);
        Assert.True(h.Capture.Contains(LogLevel.Warning, "Connecting to voice room room00_qor"));

        h.Receive(h.Room("/holoIP"), "10.0.0.9");
        Assert.Single(h.Networking.Starts);

        // The package no longer lists the room: the next frame clears the link and the next address relinks.
        h.Voice.Rooms.Clear();
        h.Step();
        Assert.False(h.Receiver.isConnected);
        h.Receive(h.Room("/holoIP"), "10.0.0.9");
        Assert.Equal(["192.168.1.20", "10.0.0.9"], h.Networking.Starts);
    }

    [Fact]
    public void After_a_room_switch_the_new_rooms_hologram_address_joins_the_new_voice_room()
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/holoIP"), "192.168.1.20");
        h.Receiver.switchRoom("room07_Anatomy");
        h.Receive("velacortex/room00_qor/holoIP", "192.168.1.20");
        Assert.Single(h.Networking.Starts);

        h.Receive("velacortex/room07_Anatomy/holoIP", "192.168.1.21");
        Assert.Equal(["join room00_qor", "leave room00_qor", "join room07_Anatomy"], h.Voice.Calls);
        Assert.Equal("room07_Anatomy", h.Broadcast.RoomName);
    }

    private static ReceiverHarness InRoom(string room)
    {
        var h = new ReceiverHarness().Connected();
        if (room != MqttTopics.DefaultRoom)
        {
            h.Receiver.switchRoom(room);
        }

        return h;
    }
}
