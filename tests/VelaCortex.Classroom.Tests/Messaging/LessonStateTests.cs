using System.Numerics;
using System.Text.Json.Nodes;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Tests.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

/// <summary>The teacher's retained lesson state and a student catching up from it, on one headset each.</summary>
public class LessonStateTests
{
    private const string NotApplied = "The lesson state was not applied: ";

    [Fact]
    public void The_teacher_writes_the_state_retained_after_connecting_then_on_change_at_most_every_0_4_seconds()
    {
        var (fixture, _) = Headset(teacher: true);
        fixture.Step();
        Assert.Single(StatePublished(fixture));

        fixture.Step(0.5);
        Assert.Single(StatePublished(fixture));

        fixture.Receiver.ToggleOpacity(1);
        fixture.Step(0.1);
        fixture.Receiver.ToggleOpacity(2);
        fixture.Step(0.1);
        var afterChanges = StatePublished(fixture);
        Assert.Equal(2, afterChanges.Count);
        Assert.Equal("[false,true,false]", Section(afterChanges[^1], "parts")["shown"]!.ToJsonString());

        fixture.Receiver.ToggleOpacity(0);
        for (var i = 0; i < 10; i++)
        {
            fixture.Step(0.05);
        }

        var published = StatePublished(fixture);
        Assert.Equal(3, published.Count);
        Assert.Equal("[true,true,true]", Section(published[^1], "parts")["shown"]!.ToJsonString());
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2f, 3)]
    public void An_unchanged_state_is_written_again_only_with_a_refresh_interval(float refresh, int writes)
    {
        var (fixture, state) = Headset(teacher: true);
        state.refreshInterval = refresh;
        fixture.Step();

        for (var i = 0; i < 50; i++)
        {
            fixture.Step(0.1);
        }

        var published = StatePublished(fixture);
        Assert.Equal(writes, published.Count);
        Assert.Single(published.Distinct());
    }

    [Fact]
    public void The_teacher_writes_the_state_again_at_once_after_a_reconnection_and_after_a_room_switch()
    {
        var (fixture, _) = Headset(teacher: true);
        fixture.Step();
        fixture.Client.ClearCalls();

        fixture.Client.Close();
        fixture.Client.Retry();
        Eventually.WithinFrames(() => fixture.Step(), () => StatePublished(fixture).Count > 0, 10, "the state written again after the reconnection");

        Assert.True(fixture.Client.IsConnected);

        fixture.Receiver.switchRoom("room07_Anatomy");
        fixture.Step();
        Assert.Contains(fixture.Client.Published, p => p.Topic == "velacortex/room07_Anatomy/state (retained)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Catch_up_off_writes_and_follows_nothing(bool teacher)
    {
        var (fixture, _) = Headset(teacher, catchUp: false);
        fixture.Step(1);
        fixture.Receiver.switchRoom("room07_Anatomy");
        fixture.Step(1);

        Assert.DoesNotContain(fixture.Client.Published, p => p.Topic.Contains("/state", StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.Client.Calls, c => c.Contains("/state", StringComparison.Ordinal));
    }

    [Fact]
    public void A_student_subscribes_to_the_state_before_the_live_topics_and_leaves_it_with_the_room()
    {
        var fixture = new AnatomyFixture(teacher: false);
        AddState(fixture, catchUp: true);
        fixture.Harness.StepUntil(() => fixture.Receiver.mqttClientConnected, what: "first connection");

        var calls = fixture.Client.Calls;
        Assert.Equal("sub velacortex/room00_qor/state@1", calls[0]);
        Assert.StartsWith("sub velacortex/room00_qor/holo/brain@2", calls[1], StringComparison.Ordinal);

        fixture.Client.ClearCalls();
        fixture.Receiver.switchRoom("room07_Anatomy");
        Assert.Equal(["unsub velacortex/room00_qor/state", "sub velacortex/room07_Anatomy/state@1"], fixture.Client.Calls.Where(c => c.Contains("/state", StringComparison.Ordinal)));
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
        teacher.Step(0.5);
        var document = StatePublished(teacher)[^1];

        var (student, _) = Headset(teacher: false);
        student.Harness.Receive(student.Harness.Room("/state"), document);
        student.Step(0.25);
        student.Step(0.25);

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
        student.Step();
        Assert.True(student.Marker.ownRenderer!.Enabled);

        student.Harness.Receive(student.Harness.Room("/state"), """{"marker":{"shown":false,"position":[0,0,0],"rotation":[0,0,0,1]},"screen":{"clip":3}}""");
        student.Step();

        Assert.False(student.Marker.ownRenderer.Enabled);
        Assert.DoesNotContain(student.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string, string> MalformedDocuments => new()
    {
        { "not JSON", "{\"parts\":" },
        { "not an object", "[1, 2]" },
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
    public void A_malformed_document_is_reported_and_applies_nothing_and_the_next_good_one_applies(string what, string document)
    {
        var (student, _) = Headset(teacher: false);

        student.Harness.Receive(student.Harness.Room("/state"), document);
        student.Step(0.5);

        Assert.Single(student.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(NotApplied, StringComparison.Ordinal));
        Assert.All(student.Receiver.models, m => Assert.False(m.ActiveSelf, what));
        Assert.False(student.Slicer.hasReceivedSlice);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), student.PlanePosition(0));
        Assert.False(student.Marker.ownRenderer!.Enabled);

        student.Harness.Receive(student.Harness.Room("/state"), GoodDocument);
        Assert.All(student.Receiver.models, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public void A_state_message_on_the_teachers_headset_changes_nothing()
    {
        var (teacher, _) = Headset(teacher: true);
        teacher.Harness.Receive(teacher.Harness.Room("/state"), GoodDocument);

        Assert.All(teacher.Receiver.models, m => Assert.False(m.ActiveSelf));
    }

    private static string GoodDocument => """
        {"parts":{"shown":[true,true,true]},
         "slice":{"model":0,"planes":[{"direction":[0,-1,0],"position":[0,1.1,0]},{"direction":[1,0,0],"position":[0.1,0.8,0.2]}]},
         "marker":{"shown":true,"position":[0.3,1.2,-0.1],"rotation":[0,0,0,1]}}
        """;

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
        var state = receiver.GameObject.AddComponent(new LessonState { mqtt = receiver, catchUp = catchUp });
        receiver.lessonState = state;
        state.Register(new PartsShownState(receiver));
        state.Register(new SlicePlanesState(fixture.Slicer));
        state.Register(new MarkerState(fixture.Marker, receiver));
        return state;
    }

    private static void ShowMarker(AnatomyFixture fixture, Vector3 position, Quaternion rotation)
    {
        fixture.Marker.Transform.SetPositionAndRotation(position, rotation);
        fixture.Marker.ownRenderer!.Enabled = true;
    }

    private static List<string> StatePublished(AnatomyFixture fixture)
        => [.. fixture.Client.Published.Where(p => p.Topic == fixture.Harness.Room("/state") + " (retained)").Select(p => p.Payload)];

    private static JsonObject Section(string document, string name) => JsonNode.Parse(document)![name]!.AsObject();
}
