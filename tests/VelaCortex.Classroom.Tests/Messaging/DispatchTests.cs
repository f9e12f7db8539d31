using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Tests.Rooms;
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
    [InlineData("(3e38, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)", "marker x 3E+38 lies outside the room (-6 to 6)")]
    [InlineData("(1.00, 1e30, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)", "marker y 1E+30 lies outside the room (-2 to 5.2)")]
    [InlineData("(1.00, 1.00, -5.01)- (0.00000, 0.00000, 0.00000, 1.00000)", "marker z -5.01 lies outside the room (-5 to 8)")]
    [InlineData("(6.01, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)", "marker x 6.01 lies outside")]
    [InlineData("(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 0.00000)", "marker rotation is no rotation: its length is 0, not 1.")]
    [InlineData("(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 3e38)", "marker rotation is no rotation: its length is 3E+38, not 1.")]
    [InlineData("(1.00, 1.00, 1.00)- (0.50000, 0.50000, 0.50000, 0.00000)", "marker rotation is no rotation: its length is 0.866, not 1.")]
    [InlineData("(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.20000)", "its length is 1.2, not 1.")]
    public void A_marker_pose_outside_the_room_or_without_a_rotation_is_refused_and_the_marker_stays(string payload, string told)
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/vr/marker"), payload);

        Assert.False(h.Receiver.hasReceivedMarker);
        Assert.Equal(default, h.Receiver.markerRot);
        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(told, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("(6.00, -2.00, 8.00)- (0.00000, 0.70711, 0.00000, 0.70711)", 6f, -2f, 8f, 0f, 0.70711f, 0f, 0.70711f)]
    [InlineData("(-6.00, 5.20, -5.00)- (0.00000, 0.00000, 0.00000, 1.00090)", -6f, 5.2f, -5f, 0f, 0f, 0f, 1.0009f)]
    [InlineData("(0.00, 1.00, 0.00)- (0.00000, 0.00000, 0.00000, 1.05000)", 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("(0.00, 1.00, 0.00)- (0.00000, 0.00000, 0.60000, 0.72000)", 0f, 1f, 0f, 0f, 0f, 0.6401844f, 0.76822126f)]
    public void A_marker_pose_inside_the_room_is_applied_with_its_rotation_as_sent_or_normalised_when_a_little_off(string payload, float x, float y, float z, float rx, float ry, float rz, float rw)
    {
        var h = new ReceiverHarness().Connected();
        h.Receive(h.Room("/vr/marker"), payload);

        Assert.True(h.Receiver.hasReceivedMarker);
        Assert.Equal(new Vector3(x, y, z), h.Receiver.markerPos);
        Assert.Equal(rx, h.Receiver.markerRot.X, 1e-6f);
        Assert.Equal(ry, h.Receiver.markerRot.Y, 1e-6f);
        Assert.Equal(rz, h.Receiver.markerRot.Z, 1e-6f);
        Assert.Equal(rw, h.Receiver.markerRot.W, 1e-6f);
        Assert.DoesNotContain(h.Capture.Lines, l => l.Level == LogLevel.Error);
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
        h.StepFrames();

        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(h.Room(suffix), StringComparison.Ordinal));
        Assert.True(h.Receiver.models[0].ActiveSelf);
        Assert.Equal("Hide", h.Receiver.opacityButtonLabels[0].Text);
        Assert.Empty(h.Client.Published);
    }

    [Fact]
    public void A_flood_of_malformed_messages_logs_one_line_per_topic_and_cause_now_and_then_with_the_count_and_the_next_good_message_is_applied()
    {
        const int Flood = 2000;
        var h = new RoomMenuFixture().Harness;
        for (var i = 0; i < Flood; i++)
        {
            h.Client.Deliver(h.Room("/vr/marker"), $"(x{i}, 2.00, 3.00)- (0.00000, 0.00000, 0.00000, 1.00000)");
            h.Client.Deliver(h.Room("/holo/brain"), $"brain 9{i} 100");
            h.Client.Deliver($"velacortex/room{i}_flood/numConnected", "many");
        }

        h.Client.Deliver(h.Room("/holo/brain"), "brain 0 100");
        h.StepFrames();

        Assert.True(h.Receiver.models[0].ActiveSelf);
        var lines = Problems(h);
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.StartsWith($"MQTT message on {h.Room("/vr/marker")} not applied: FormatException: The marker x 'x0'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"MQTT message on {h.Room("/holo/brain")} not applied: IndexOutOfRangeException", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("MQTT message on velacortex/room0_flood/numConnected not applied: FormatException", StringComparison.Ordinal));
        Assert.True(lines.Sum(l => l.Length) < 600, $"{lines.Sum(l => l.Length)} characters of warnings and errors");

        // Once the quiet time is over, each kind's count comes in one line, also when no bad message follows.
        h.StepFrameAfter(MalformedMessageLog.QuietSeconds);
        var counts = Problems(h).Skip(3).ToList();
        Assert.Equal(3, counts.Count);
        Assert.All(counts, l => Assert.Contains($": {Flood - 1} in the last 10 s, not logged one by one.", l, StringComparison.Ordinal));
        Assert.Contains(counts, l => l.StartsWith($"MQTT messages on velacortex/room{Flood - 1}_flood/numConnected and its kind not applied (FormatException)", StringComparison.Ordinal));

        // Another cause on the same topic is a kind of its own, logged at once; the same cause again waits its quiet time.
        h.Receive(h.Room("/holo/brain"), "brain x 100");
        h.Receive(h.Room("/vr/marker"), "(1.00, 2.00, 3.00)");
        Assert.Single(Problems(h).Skip(6));
        Assert.StartsWith($"MQTT message on {h.Room("/holo/brain")} not applied: FormatException: The model index 'x'", Problems(h)[^1], StringComparison.Ordinal);
        h.StepFrameAfter(MalformedMessageLog.QuietSeconds);
        Assert.StartsWith($"MQTT messages on {h.Room("/vr/marker")} and its kind not applied (FormatException): 1 in the last 10 s", Problems(h)[^1], StringComparison.Ordinal);

        // A kind that stayed quiet for its quiet time is logged at once again.
        h.StepFrameAfter(MalformedMessageLog.QuietSeconds);
        h.Receive(h.Room("/vr/marker"), "(1.00, 2.00, 3.00)");
        Assert.Contains("FormatException: The payload has no marker rotation", Problems(h)[^1], StringComparison.Ordinal);
        Assert.True(h.Receiver.models[0].ActiveSelf);
    }

    [Theory]
    [InlineData(100_000, "(99990 characters)")]
    [InlineData(MQTTReceiver.MaximumPayloadBytes + 1, "262145 bytes")]
    public void A_very_long_payload_is_logged_short_with_its_length_and_the_next_message_is_applied(int length, string told)
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Deliver(h.Room("/holo/brain"), "brain " + new string('7', length - 10) + " 100");
        h.Client.Deliver(h.Room("/holo/brain"), "brain 0 100");
        h.StepFrames();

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
        h.StepFrames();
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
        h.StepFrames();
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

    private static List<string> Problems(ReceiverHarness h)
        => [.. h.Capture.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message)];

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
