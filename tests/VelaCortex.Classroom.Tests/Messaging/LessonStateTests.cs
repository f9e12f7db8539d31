using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Classroom.Tests.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

/// <summary>The teacher's retained lesson state and a student catching up from it, on one headset each.</summary>
public class LessonStateTests
{
    private const string NotApplied = "The lesson state was not applied: ";

    [Fact]
    public void The_teacher_listens_for_the_rooms_lesson_for_a_second_then_writes_its_own_retained_then_on_change_at_most_every_0_4_seconds()
    {
        var (fixture, _) = Headset(teacher: true);
        fixture.StepFrames();
        fixture.StepFrameAfter(0.9);
        Assert.Empty(StatePublished(fixture));
        fixture.StepFrameAfter(0.2);
        var first = Assert.Single(StatePublished(fixture));
        var version = Version(first);
        Assert.Equal(ReceiverHarness.Device, version.Teacher);
        Assert.Equal(1, version.Sequence);
        Assert.Equal(Start, version.MadeAt);

        fixture.StepFrameAfter(0.35);
        Assert.Single(StatePublished(fixture));

        fixture.Receiver.ToggleOpacity(1);
        fixture.StepFrameAfter(0.1);
        var afterChange = StatePublished(fixture);
        Assert.Equal(2, afterChange.Count);
        Assert.Equal("[false,true,false]", Section(afterChange[^1], "parts")["shown"]!.ToJsonString());
        Assert.Equal(2, Version(afterChange[^1]).Sequence);
        Assert.Equal(version.LessonId, Version(afterChange[^1]).LessonId);

        fixture.Receiver.ToggleOpacity(2);
        fixture.StepFrameAfter(0.1);
        Assert.Equal(2, StatePublished(fixture).Count);
        fixture.StepFrameAfter(0.35);
        Assert.Equal("[false,true,true]", Section(StatePublished(fixture)[^1], "parts")["shown"]!.ToJsonString());

        fixture.Receiver.ToggleOpacity(0);
        for (var i = 0; i < 10; i++)
        {
            fixture.StepFrameAfter(0.05);
        }

        var published = StatePublished(fixture);
        Assert.Equal(4, published.Count);
        Assert.Equal("[true,true,true]", Section(published[^1], "parts")["shown"]!.ToJsonString());
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2f, 3)]
    public void An_unchanged_state_is_written_again_only_with_a_refresh_interval_and_keeps_its_number(float refresh, int writes)
    {
        var (fixture, state) = Headset(teacher: true);
        state.refreshInterval = refresh;
        PastTheWindow(fixture);

        for (var i = 0; i < 50; i++)
        {
            fixture.StepFrameAfter(0.1);
        }

        var published = StatePublished(fixture);
        Assert.Equal(writes, published.Count);
        Assert.All(published, d => Assert.Equal(1, Version(d).Sequence));
    }

    [Fact]
    public void The_teacher_writes_the_state_again_after_a_reconnection_and_after_a_room_switch()
    {
        var (fixture, _) = Headset(teacher: true);
        PastTheWindow(fixture);
        fixture.Client.ClearCalls();

        fixture.Client.Close();
        fixture.Client.Retry();
        Eventually.WithinFrames(() => fixture.StepFrameAfter(0.05), () => StatePublished(fixture).Count > 0, 40, "the state written again after the reconnection");

        Assert.True(fixture.Client.IsConnected);

        fixture.Receiver.switchRoom("room07_Anatomy");
        PastTheWindow(fixture);
        Assert.Contains(fixture.Client.Published, p => p.Topic == "velacortex/room07_Anatomy/state (retained)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Catch_up_off_writes_and_follows_nothing(bool teacher)
    {
        var (fixture, _) = Headset(teacher, catchUp: false);
        fixture.StepFrameAfter(1);
        fixture.Receiver.switchRoom("room07_Anatomy");
        fixture.StepFrameAfter(1);

        Assert.DoesNotContain(fixture.Client.Published, p => p.Topic.Contains("/state", StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.Client.Calls, c => c.Contains("/state", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "velacortex/room00_qor/pulseTeacher@0")]
    [InlineData(true, null)]
    public void Both_roles_subscribe_to_the_state_before_the_live_topics_students_to_the_teachers_heartbeat_and_they_leave_them_with_the_room(bool teacher, string? beat)
    {
        var fixture = new AnatomyFixture(teacher);
        AddState(fixture, catchUp: true);
        fixture.Harness.StepFramesUntil(() => fixture.Receiver.mqttClientConnected, what: "first connection");

        var calls = fixture.Client.Calls;
        Assert.Equal("sub velacortex/room00_qor/state@1", calls[0]);
        Assert.StartsWith("sub velacortex/room00_qor/holo/brain@2", calls[1], StringComparison.Ordinal);
        Assert.Equal(beat is not null, calls.Contains("sub " + beat));

        fixture.Client.ClearCalls();
        fixture.Receiver.switchRoom("room07_Anatomy");
        var expected = teacher
            ? new[] { "unsub velacortex/room00_qor/state", "sub velacortex/room07_Anatomy/state@1" }
            : ["unsub velacortex/room00_qor/state velacortex/room00_qor/pulseTeacher", "sub velacortex/room07_Anatomy/state@1"];
        Assert.Equal(expected, fixture.Client.Calls.Where(c => c.Contains("/state", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_student_shows_the_teachers_parts_cuts_and_marker_from_the_document()
    {
        var (teacher, _) = Headset(teacher: true);
        teacher.Receiver.ToggleOpacity(0);
        teacher.Receiver.ToggleOpacity(2);
        teacher.Slicer.SelectModel(1);
        teacher.Slicer.SelectDirectionPosX();
        teacher.Slicer.AdjustSlice(new Vector3(0.05f, 0.8f, 0.2f), 1);
        teacher.Slicer.SelectModel(0);
        teacher.Slicer.SelectDirectionPosZ();
        teacher.Slicer.AdjustSlice(new Vector3(0f, 1f, 0.03f), 0);
        ShowMarker(teacher, new Vector3(0.3f, 1.2f, -0.1f), Rotations.AngleAxis(30f, Vector3.UnitY));
        PastTheWindow(teacher);
        var document = StatePublished(teacher)[^1];

        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), document);
        student.StepFrameAfter(0.25);
        student.StepFrameAfter(0.25);

        Assert.Equal([true, false, true], student.Receiver.models.Select(m => m.ActiveSelf));
        Assert.Equal(["Hide", "Show", "Hide"], student.Receiver.opacityButtonLabels.Select(l => l.Text));
        for (var model = 0; model < 2; model++)
        {
            Assert.Equal(teacher.PlanePosition(model), student.PlanePosition(model));
            Assert.Equal(teacher.PlaneNormal(model), student.PlaneNormal(model));
            Assert.Equal(teacher.Slicer.hatches[model].Position, student.Slicer.hatches[model].Position);
        }

        Assert.Equal(0, student.Slicer.currentSliceIndex);
        Assert.True(student.Marker.ownRenderer!.Enabled);
        Assert.Equal(teacher.Marker.Transform.Position, student.Marker.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(teacher.Marker.Transform.Rotation, student.Marker.Transform.Rotation)) > 0.99999f);
        Assert.DoesNotContain(student.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(student.Client.Published, p => !p.Topic.EndsWith("/pulse", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_with_the_marker_hidden_hides_the_students_marker_and_sections_it_does_not_know_are_left_alone()
    {
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/vr/marker"), "(0.30, 1.20, -0.10)- (0.00000, 0.00000, 0.00000, 1.00000)");
        student.StepFrames();
        Assert.True(student.Marker.ownRenderer!.Enabled);

        student.Harness.Receive(student.Harness.Room("/state"), Stamped("""{"marker":{"shown":false,"position":[0,0,0],"rotation":[0,0,0,1]},"screen":{"clip":3}}"""));
        student.StepFrames();

        Assert.False(student.Marker.ownRenderer.Enabled);
        Assert.DoesNotContain(student.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string, string> MalformedDocuments => new()
    {
        { "not JSON", "{\"parts\":" },
        { "not an object", "[1, 2]" },
        { "no version", Replace("version", "null") },
        { "a version without its teacher", Replace("version", """{"lessonId":"l1","sequence":1,"madeAt":"2026-12-25T10:00:00Z"}""") },
        { "a negative sequence", Replace("version", """{"teacher":"t","lessonId":"l1","sequence":-1,"madeAt":"2026-12-25T10:00:00Z"}""") },
        { "a time that is none", Replace("version", """{"teacher":"t","lessonId":"l1","sequence":1,"madeAt":"soon"}""") },
        { "a teacher with a control character", Replace("version", """{"teacher":"t\u0007","lessonId":"l1","sequence":1,"madeAt":"2026-12-25T10:00:00Z"}""") },
        { "too few parts", Replace("parts", """{"shown":[false,false]}""") },
        { "a part that is no flag", Replace("parts", """{"shown":[false,"yes",false]}""") },
        { "a slice model out of range", Replace("slice", """{"model":2,"planes":[{"direction":[0,-1,0],"position":[0,1,0]},{"direction":[0,-1,0],"position":[0,1,0]}]}""") },
        { "a plane without a position", Replace("slice", """{"model":0,"planes":[{"direction":[0,-1,0]},{"direction":[0,-1,0],"position":[0,1,0]}]}""") },
        { "a position too large for a float", Replace("slice", """{"model":0,"planes":[{"direction":[0,-1,0],"position":[0,1e39,0]},{"direction":[0,-1,0],"position":[0,1,0]}]}""") },
        { "a zero direction", Replace("slice", """{"model":0,"planes":[{"direction":[0,0,0],"position":[0,1,0]},{"direction":[0,-1,0],"position":[0,1,0]}]}""") },
        { "a marker rotation of zeros", Replace("marker", """{"shown":true,"position":[0,1,0],"rotation":[0,0,0,0]}""") },
        { "a marker far outside the room", Replace("marker", """{"shown":true,"position":[3e38,1,1e30],"rotation":[0,0,0,1]}""") },
        { "a marker rotation of length 2", Replace("marker", """{"shown":true,"position":[0,1,0],"rotation":[0,0,0,2]}""") },
        { "a marker position of two numbers", Replace("marker", """{"shown":true,"position":[0,1],"rotation":[0,0,0,1]}""") },
    };

    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void A_malformed_document_is_reported_in_one_line_and_applies_nothing_and_the_next_good_one_applies(string what, string document)
    {
        var (student, _) = Headset(teacher: false);

        student.Harness.Receive(student.Harness.Room("/state"), document);
        student.StepFrameAfter(0.5);

        Assert.Single(student.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(NotApplied, StringComparison.Ordinal));
        Assert.All(student.Receiver.models, m => Assert.False(m.ActiveSelf, what));
        Assert.False(student.Slicer.hasReceivedSlice);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), student.PlanePosition(0));
        Assert.False(student.Marker.ownRenderer!.Enabled);

        student.Harness.Receive(student.Harness.Room("/state"), GoodDocument);
        Assert.All(student.Receiver.models, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public void A_teacher_entering_a_room_that_holds_a_lesson_takes_it_up_quietly_and_goes_on_with_its_numbers()
    {
        var (teacher, state) = Headset(teacher: true);
        teacher.Harness.Receive(teacher.Harness.Room("/state"), Stamped(GoodDocument, teacher: "teacher-before", sequence: 41));
        teacher.StepFrameAfter(0.1);

        Assert.All(teacher.Receiver.models, m => Assert.True(m.ActiveSelf));
        Assert.Equal(["Hide", "Hide", "Hide"], teacher.Receiver.opacityButtonLabels.Select(l => l.Text));
        Assert.Equal(new Vector4(0f, 1.1f, 0f, 0f), teacher.PlanePosition(0));
        Assert.Equal(new Vector4(0.1f, 0.8f, 0.2f, 0f), teacher.PlanePosition(1));
        Assert.True(teacher.Marker.ownRenderer!.Enabled);
        Assert.Equal(new Vector3(0.3f, 1.2f, -0.1f), teacher.Marker.Transform.Position);

        // Taken up without a word on the live topics, so students who show the lesson already see nothing happen.
        Assert.DoesNotContain(teacher.Client.Published, p => !p.Topic.EndsWith("/state (retained)", StringComparison.Ordinal));
        var written = Version(Assert.Single(StatePublished(teacher)));
        Assert.Equal(new LessonVersion(ReceiverHarness.Device, "lesson-1", 42, Start), written);
        Assert.Equal(written, state.Version);
    }

    [Fact]
    public void A_teacher_does_not_take_up_a_lesson_older_than_the_stale_time_and_starts_a_new_one()
    {
        var (teacher, _) = Headset(teacher: true);
        teacher.Harness.Receive(teacher.Harness.Room("/state"), Stamped(GoodDocument, madeAt: Start.AddMinutes(-121)));
        teacher.StepFrameAfter(0.1);

        Assert.All(teacher.Receiver.models, m => Assert.False(m.ActiveSelf));
        var written = Version(Assert.Single(StatePublished(teacher)));
        Assert.NotEqual("lesson-1", written.LessonId);
        Assert.Contains(teacher.Log.Lines, l => l.Message == "Lesson: the room's lesson from 07:59 is older than 120 minutes; it is not taken up.");
    }

    [Fact]
    public void A_reconnecting_teacher_keeps_its_newer_lesson_over_an_older_copy_of_it_and_writes_it_again()
    {
        var (teacher, _) = Headset(teacher: true);
        PastTheWindow(teacher);
        teacher.Receiver.ToggleOpacity(0);
        teacher.StepFrameAfter(0.5);
        var mine = Version(StatePublished(teacher)[^1]);
        Assert.Equal(2, mine.Sequence);
        teacher.Client.ClearCalls();

        teacher.Client.Close();
        Reconnected(teacher);
        teacher.Harness.Receive(teacher.Harness.Room("/state"), Stamped(GoodDocument, lessonId: mine.LessonId, sequence: 1, heldBy: "student-3"));
        teacher.StepFrameAfter(0.1);

        Assert.Equal([true, false, false], teacher.Receiver.models.Select(m => m.ActiveSelf));
        var written = Version(StatePublished(teacher)[^1]);
        Assert.Equal(mine.LessonId, written.LessonId);
        Assert.Equal(3, written.Sequence);
        Assert.Null(written.HeldBy);
    }

    [Fact]
    public void Once_in_the_room_a_teacher_replaces_any_other_document_within_a_second_and_its_view_stays()
    {
        var (teacher, _) = Headset(teacher: true);
        PastTheWindow(teacher);
        var mine = StatePublished(teacher)[^1];

        teacher.Harness.Receive(teacher.Harness.Room("/state"), Stamped(GoodDocument, teacher: "forger"));
        teacher.Harness.Receive(teacher.Harness.Room("/state"), "{broken");
        teacher.StepFrameAfter(0.45);

        Assert.All(teacher.Receiver.models, m => Assert.False(m.ActiveSelf));
        var published = StatePublished(teacher);
        Assert.Equal(2, published.Count);
        Assert.Equal(Section(mine, "parts").ToJsonString(), Section(published[^1], "parts").ToJsonString());
        Assert.Single(teacher.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("naming the teacher forger", StringComparison.Ordinal));

        // Its own document coming back is no reason to write again.
        teacher.Harness.Receive(teacher.Harness.Room("/state"), published[^1]);
        teacher.StepFrameAfter(1);
        Assert.Equal(2, StatePublished(teacher).Count);
    }

    [Fact]
    public void A_student_applies_the_state_on_entering_then_follows_the_live_topics_until_a_new_lesson_starts()
    {
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), GoodDocument);
        Assert.All(student.Receiver.models, m => Assert.True(m.ActiveSelf));

        student.Harness.Receive(student.Harness.Room("/holo/brain"), "brain 1 0");
        Assert.False(student.Receiver.models[1].ActiveSelf);

        // The teacher's document, written again before it heard the hologram display's command, undoes nothing.
        student.Harness.Receive(student.Harness.Room("/state"), Stamped(GoodDocument, sequence: 2));
        Assert.False(student.Receiver.models[1].ActiveSelf);

        student.Harness.Receive(student.Harness.Room("/state"), Stamped(Replace("parts", """{"shown":[false,false,true]}"""), lessonId: "lesson-2"));
        Assert.Equal([false, false, true], student.Receiver.models.Select(m => m.ActiveSelf));
        Assert.Contains(student.Log.Lines, l => l.Message == "Lesson: the teacher started a new lesson (lesson-2).");

        student.Harness.Receive(student.Harness.Room("/holo/brain"), "brain 0 100");
        student.Client.Close();
        Reconnected(student);
        student.StepFrames();
        student.Harness.Receive(student.Harness.Room("/state"), Stamped(Replace("parts", """{"shown":[false,true,true]}"""), lessonId: "lesson-2", sequence: 5));
        Assert.Equal([false, true, true], student.Receiver.models.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void A_student_in_the_room_applies_the_sections_the_teacher_changed_since_its_last_document_and_only_those()
    {
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), GoodDocument);
        student.Harness.Receive(student.Harness.Room("/holo/brain"), "brain 1 0");

        // The marker put away and the cut moved reach the student only in the document; the parts, written as before, stay as the hologram display left them.
        var changed = JsonNode.Parse(GoodDocument)!.AsObject();
        changed["marker"] = JsonNode.Parse("""{"shown":false,"position":[0.3,1.2,-0.1],"rotation":[0,0,0,1]}""");
        changed["slice"] = JsonNode.Parse("""{"model":1,"planes":[{"direction":[0,-1,0],"position":[0,1.1,0]},{"direction":[1,0,0],"position":[0.2,0.8,0.2]}]}""");
        student.Harness.Receive(student.Harness.Room("/state"), Stamped(changed.ToJsonString(), sequence: 2));
        student.StepFrameAfter(0.25);
        student.StepFrameAfter(0.25);

        Assert.False(student.Marker.ownRenderer!.Enabled);
        Assert.Equal(new Vector4(0.2f, 0.8f, 0.2f, 0f), student.PlanePosition(1));
        Assert.Equal([true, false, true], student.Receiver.models.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void A_student_refuses_a_document_that_names_another_teacher_than_the_one_it_hears()
    {
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/pulseTeacher"), "teacher-1");

        student.Harness.Receive(student.Harness.Room("/state"), Stamped(GoodDocument, teacher: "forger"));

        Assert.All(student.Receiver.models, m => Assert.False(m.ActiveSelf));
        Assert.Single(student.Log.Lines, l => l.Message == NotApplied + "it names the teacher forger, and this room's teacher is teacher-1.");
        student.Harness.Receive(student.Harness.Room("/state"), Stamped(GoodDocument, teacher: "teacher-1"));
        Assert.All(student.Receiver.models, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public void A_student_entering_a_room_whose_lesson_is_stale_shows_the_rooms_default_scene_and_says_why()
    {
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/holo/brain"), "brain 1 100");
        student.Receiver.switchRoom("room07_Anatomy");
        student.StepFrames();

        student.Harness.Receive(student.Harness.Room("/state"), Stamped(GoodDocument, madeAt: Start.AddHours(-3)));

        Assert.All(student.Receiver.models, m => Assert.False(m.ActiveSelf));
        Assert.False(student.Marker.ownRenderer!.Enabled);
        Assert.Equal("Lesson from 07:00 not shown: older than 120 min", student.Receiver.lessonState!.LessonStatus!.Text);
        Assert.Contains(student.Log.Lines, l => l.Message == "Lesson: the room's lesson state was made at 07:00, more than 120 minutes ago; showing the room's default scene.");
    }

    [Fact]
    public void The_status_board_says_since_when_the_teacher_is_away_and_clears_when_it_is_back()
    {
        var (student, state) = Headset(teacher: false);
        var time = (FakeTimeProvider)state.clock;
        student.Harness.Receive(student.Harness.Room("/state"), GoodDocument);
        time.Advance(TimeSpan.FromMinutes(42));
        student.Harness.Receive(student.Harness.Room("/pulseTeacher"), ReceiverHarness.Device);
        student.StepFrameAfter(2);
        Assert.Equal("", state.LessonStatus!.Text);

        student.StepFrameAfter(3);
        student.StepFrameAfter(1.1);
        Assert.Equal("Teacher away since 10:42", state.LessonStatus.Text);
        Assert.All(student.Receiver.models, m => Assert.True(m.ActiveSelf));

        student.Harness.Receive(student.Harness.Room("/pulseTeacher"), ReceiverHarness.Device);
        Assert.Equal("", state.LessonStatus.Text);
    }

    [Fact]
    public void A_student_that_took_the_broker_over_puts_back_the_lesson_it_shows_held_for_its_teacher()
    {
        var (student, state) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), Stamped(GoodDocument, sequence: 7));
        student.Harness.Receive(student.Harness.Room("/holo/brain"), "brain 2 0");

        state.PutBack();
        student.Client.Close();
        Reconnected(student);
        student.StepFrames();

        var put = Assert.Single(StatePublished(student));
        Assert.Equal(new LessonVersion(ReceiverHarness.Device, "lesson-1", 7, Start, HeldBy: ReceiverHarness.Device), Version(put));
        Assert.Equal("[true,true,false]", Section(put, "parts")["shown"]!.ToJsonString());
    }

    [Fact]
    public void New_lesson_brings_the_teachers_room_back_to_the_start_and_every_student_follows()
    {
        var (teacher, state) = Headset(teacher: true);
        PastTheWindow(teacher);
        teacher.Receiver.ToggleOpacity(0);
        teacher.Slicer.AdjustSlice(new Vector3(0f, 1.05f, 0f), 0);
        ShowMarker(teacher, new Vector3(0.3f, 1.2f, -0.1f), Quaternion.Identity);
        teacher.StepFrameAfter(0.5);
        var before = Version(StatePublished(teacher)[^1]);
        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), StatePublished(teacher)[^1]);
        teacher.Client.ClearCalls();

        state.NewLesson();
        teacher.StepFrames();

        Assert.All(teacher.Receiver.models, m => Assert.False(m.ActiveSelf));
        Assert.False(teacher.Marker.ownRenderer!.Enabled);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), teacher.PlanePosition(0));
        var document = Assert.Single(StatePublished(teacher));
        Assert.NotEqual(before.LessonId, Version(document).LessonId);
        Assert.DoesNotContain(teacher.Client.Published, p => !p.Topic.EndsWith("/state (retained)", StringComparison.Ordinal));

        student.Harness.Receive(student.Harness.Room("/state"), document);
        student.StepFrameAfter(0.5);
        Assert.All(student.Receiver.models, m => Assert.False(m.ActiveSelf));
        Assert.False(student.Marker.ownRenderer!.Enabled);
    }

    [Fact]
    public void Undo_steps_back_through_the_last_20_changes_on_the_teacher_and_every_student_follows()
    {
        var (teacher, state) = Headset(teacher: true);
        var (student, _) = Headset(teacher: false);
        PastTheWindow(teacher);
        student.Harness.Receive(student.Harness.Room("/state"), StatePublished(teacher)[^1]);
        void Follow()
        {
            student.Harness.Receive(student.Harness.Room("/state"), StatePublished(teacher)[^1]);
            student.StepFrameAfter(0.25);
            student.StepFrameAfter(0.25);
        }

        // 22 changes, each written: the part shown and hidden in turn, and the cut moved down each time.
        for (var change = 1; change <= 22; change++)
        {
            teacher.Receiver.ToggleOpacity(0);
            teacher.Slicer.AdjustSlice(new Vector3(0f, 1.2f - (change * 0.01f), 0f), 0);
            teacher.StepFrameAfter(0.45);
        }

        Follow();
        AssertCutAt(0.98f, student);

        teacher.Client.ClearCalls();
        state.Undo();
        teacher.StepFrames();
        Assert.DoesNotContain(teacher.Client.Published, p => !p.Topic.EndsWith("/state (retained)", StringComparison.Ordinal));
        Follow();
        AssertCutAt(0.99f, teacher);
        AssertCutAt(0.99f, student);
        Assert.True(student.Receiver.models[0].ActiveSelf);

        for (var i = 0; i < 25; i++)
        {
            state.Undo();
            teacher.StepFrames();
        }

        // Twenty steps back from the 22nd change is the 2nd: the part hidden, the cut at 1.18.
        Follow();
        AssertCutAt(1.18f, teacher);
        AssertCutAt(1.18f, student);
        Assert.False(student.Receiver.models[0].ActiveSelf);
        Assert.Contains(teacher.Log.Lines, l => l.Message == "Lesson: nothing to undo.");
    }

    [Fact]
    public void Undo_first_takes_back_a_change_not_yet_written()
    {
        var (teacher, state) = Headset(teacher: true);
        PastTheWindow(teacher);
        teacher.Receiver.ToggleOpacity(1);
        teacher.StepFrameAfter(0.45);
        teacher.Receiver.ToggleOpacity(2);

        state.Undo();

        Assert.Equal([false, true, false], teacher.Receiver.models.Select(m => m.ActiveSelf));
        state.Undo();
        Assert.Equal([false, false, false], teacher.Receiver.models.Select(m => m.ActiveSelf));
    }

    [Theory]
    [InlineData("new lesson", true)]
    [InlineData("New Lesson.", true)]
    [InlineData("a new lesson please", false)]
    public void The_typed_or_spoken_words_new_lesson_start_one_and_undo_steps_back(string text, bool starts)
    {
        var (teacher, state) = Headset(teacher: true);
        PastTheWindow(teacher);
        var commands = teacher.Receiver.GameObject.AddComponent(new LessonCommands { lesson = state });
        var before = state.Version!.LessonId;

        Assert.Equal(starts, commands.Run(text));
        Assert.Equal(starts, before != state.Version!.LessonId);

        teacher.Receiver.ToggleOpacity(0);
        teacher.StepFrameAfter(0.45);
        Assert.True(commands.Run("Undo"));
        Assert.False(teacher.Receiver.models[0].ActiveSelf);
    }

    private static readonly DateTimeOffset Start = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    private static string GoodDocument => Stamped("""
        {"parts":{"shown":[true,true,true]},
         "slice":{"model":0,"planes":[{"direction":[0,-1,0],"position":[0,1.1,0]},{"direction":[1,0,0],"position":[0.1,0.8,0.2]}]},
         "marker":{"shown":true,"position":[0.3,1.2,-0.1],"rotation":[0,0,0,1]}}
        """);

    private static string Stamped(string document, string teacher = ReceiverHarness.Device, string lessonId = "lesson-1", long sequence = 1, DateTimeOffset? madeAt = null, string? heldBy = null)
        => new LessonVersion(teacher, lessonId, sequence, madeAt ?? Start, heldBy).Restamp(document);

    private static string Replace(string section, string value)
    {
        var document = JsonNode.Parse(GoodDocument)!.AsObject();
        document[section] = JsonNode.Parse(value);
        return document.ToJsonString();
    }

    private static (AnatomyFixture Fixture, LessonState State) Headset(bool teacher, bool catchUp = true)
    {
        var fixture = new AnatomyFixture(teacher);
        var state = AddState(fixture, catchUp);
        fixture.Connected();
        return (fixture, state);
    }

    private static LessonState AddState(AnatomyFixture fixture, bool catchUp)
    {
        var receiver = fixture.Receiver;
        var status = fixture.Scene.CreateObject("LessonStatus").AddComponent<TextLabel>();
        var state = receiver.GameObject.AddComponent(new LessonState { mqtt = receiver, catchUp = catchUp, clock = new FakeTimeProvider(Start), LessonStatus = status });
        receiver.lessonState = state;
        state.Register(new PartsShownState(receiver));
        state.Register(new SlicePlanesState(fixture.Slicer));
        state.Register(new MarkerState(fixture.Marker, receiver));
        return state;
    }

    private static void AssertCutAt(float height, AnatomyFixture fixture)
        => Assert.True(Vector4.Distance(new Vector4(0f, height, 0f, 0f), fixture.PlanePosition(0)) < 1e-4f, $"the cut at {fixture.PlanePosition(0)}, not at height {height}");

    /// <summary>The reconnect task runs in real time; the frames go on meanwhile.</summary>
    /// <summary>The client's next attempt succeeds; the frame after it takes the new connection up.</summary>
    private static void Reconnected(AnatomyFixture fixture)
    {
        fixture.Client.Retry();
        fixture.StepFrameAfter(0.05);
        Assert.True(fixture.Client.IsConnected && !fixture.Receiver.isSearching, "reconnected");
    }

    /// <summary>Past the second in which a teacher entering the room listens for the room's lesson.</summary>
    private static void PastTheWindow(AnatomyFixture teacher)
    {
        teacher.StepFrames();
        teacher.StepFrameAfter(0.34);
        teacher.StepFrameAfter(0.34);
        teacher.StepFrameAfter(0.34);
    }

    private static void ShowMarker(AnatomyFixture fixture, Vector3 position, Quaternion rotation)
    {
        fixture.Marker.Transform.SetPositionAndRotation(position, rotation);
        fixture.Marker.ownRenderer!.Enabled = true;
    }

    private static List<string> StatePublished(AnatomyFixture fixture)
        => [.. fixture.Client.Published.Where(p => p.Topic == fixture.Harness.Room("/state") + " (retained)").Select(p => p.Payload)];

    private static LessonVersion Version(string document)
    {
        using var parsed = JsonDocument.Parse(document);
        return LessonVersion.Read(parsed.RootElement);
    }

    private static JsonObject Section(string document, string name) => JsonNode.Parse(document)![name]!.AsObject();
}
