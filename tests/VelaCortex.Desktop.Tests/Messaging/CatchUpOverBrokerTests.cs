using System.Diagnostics;
using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using Xunit.Sdk;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// Whoever enters the room sees the teacher's lesson as it is: a student that starts late, one that reconnects after the
/// broker restarted, one that switches into the room, and the class when the teacher's program restarts. Whole classrooms
/// over a real broker.
/// </summary>
[Trait("Category", "Integration")]
public class CatchUpOverBrokerTests
{
    private const string OtherRoom = "room07_Anatomy";

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task A_student_that_starts_late_shows_the_teachers_parts_cut_and_marker_within_two_seconds(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        await using var observer = await OutsideClient.ConnectAsync(server.Port);
        var state = MqttTopics.RoomTopic(MqttTopics.DefaultRoom, MqttTopics.State);
        await observer.SubscribeAsync(state);
        using var teacher = Connected(new HeadlessHeadset("teacher-1", teacher: true, server.Port, wholeClassroom: true));
        teacher.Do(() => ChangeTheLesson(teacher));

        // Late: the changes went out live before the student started; only the room's lesson state can bring them.
        await Eventually.WithinSecondsAsync(() => observer.Received.Any(m => m.Topic == state && m.Payload.Contains("\"shown\":[true,true,false", StringComparison.Ordinal)), 10, "the changed lesson on the broker");

        using var student = Connected(new HeadlessHeadset("student-1", teacher: false, server.Port, wholeClassroom: true));
        var since = Stopwatch.StartNew();
        WaitForTheSameLesson(teacher, student, 2, "the late student");
        Assert.True(since.Elapsed.TotalSeconds < 2, $"{since.Elapsed.TotalSeconds:0.00} s");
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task A_student_that_reconnects_after_the_broker_restarted_shows_what_the_teacher_changed_meanwhile(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        using var teacher = Connected(new HeadlessHeadset("teacher-1", teacher: true, server.Port, wholeClassroom: true));
        using var student = Connected(new HeadlessHeadset("student-1", teacher: false, server.Port, wholeClassroom: true));
        WaitForTheSameLesson(teacher, student, 5, "before the restart");

        await server.RestartAsync(() =>
        {
            student.WaitUntil(() => !student.Receiver.mqttClientConnected || student.Receiver.isSearching, 10, "the student notices the loss");
            teacher.Do(() => ChangeTheLesson(teacher));
        });

        WaitForTheSameLesson(teacher, student, 20, "after the restart");
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task When_the_teachers_program_restarts_it_takes_up_the_lesson_and_the_students_see_no_change_until_a_new_lesson(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        using var student = Connected(new HeadlessHeadset("student-1", teacher: false, server.Port, wholeClassroom: true));
        Lesson before;
        using (var first = Connected(new HeadlessHeadset("teacher-1", teacher: true, server.Port, wholeClassroom: true)))
        {
            first.Do(() => ChangeTheLesson(first));
            WaitForTheSameLesson(first, student, 5, "the first teacher's lesson");
            before = student.Query(() => Lesson.Of(student));
        }

        using var second = Connected(new HeadlessHeadset("teacher-1", teacher: true, server.Port, wholeClassroom: true));
        second.WaitUntil(() => second.Log.Lines.Any(l => l.Message.StartsWith("Lesson: going on with the room's lesson", StringComparison.Ordinal)), 5, "the restarted teacher takes up the lesson");
        WaitForTheSameLesson(student, second, 5, "the restarted teacher shows the class's lesson");

        // A second's worth of the restarted teacher's frames, documents and heartbeats later the student shows what it showed.
        var frames = student.Query(() => student.Scene.Time.FrameCount);
        student.WaitUntil(() => student.Scene.Time.FrameCount > frames + 72, 5, "a second of frames");
        Assert.True(student.Query(() => Lesson.Of(student)).Matches(before), "the student's lesson changed across the teacher's restart");
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.StartsWith("The lesson state was not applied", StringComparison.Ordinal));

        second.Do(() => second.Receiver.lessonState!.NewLesson());
        WaitForTheSameLesson(second, student, 5, "the new lesson");
        Assert.All(student.Query(() => student.Receiver.models.Select(m => m.ActiveSelf).ToArray()), Assert.True);
        Assert.False(student.Query(() => ClassroomPartOf<BrainMarker>(student).ownRenderer!.Enabled));
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task A_student_that_switches_into_the_teachers_room_catches_up_there(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        using var teacher = Connected(new HeadlessHeadset("teacher-1", teacher: true, server.Port, room: OtherRoom, wholeClassroom: true));
        teacher.Do(() => ChangeTheLesson(teacher));
        using var student = Connected(new HeadlessHeadset("student-1", teacher: false, server.Port, wholeClassroom: true));

        // A message in the student's own room, sent after it subscribed, arrives after anything its subscriptions brought.
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.PublishUntilAsync(MqttTopics.RoomTopic(MqttTopics.DefaultRoom, MqttTopics.HoloBrainVR), "brain 5 0", () => !student.IsShown(5));
        Assert.True(student.IsShown(2), "the default room has no such lesson");

        student.Do(() => student.Receiver.switchRoom(OtherRoom));

        WaitForTheSameLesson(teacher, student, 2, "the student in the teacher's room");
    }

    private static HeadlessHeadset Connected(HeadlessHeadset headset)
    {
        headset.WaitUntil(() => headset.Receiver.mqttClientConnected, 10, "connected");
        return headset;
    }

    /// <summary>Hides the thalamus, cuts the cerebellum along x and shows the marker at a pose beside the model.</summary>
    private static void ChangeTheLesson(HeadlessHeadset teacher)
    {
        teacher.Receiver.ToggleOpacity(2);
        var slicer = ClassroomPartOf<SliceManager>(teacher);
        slicer.SelectModel(1);
        slicer.SelectDirectionPosX();
        slicer.AdjustSlice(slicer.sliceObjectCenters[1].Position + new Vector3(0.013f, 0.01f, -0.02f), 1);
        var marker = ClassroomPartOf<BrainMarker>(teacher);
        marker.Transform.SetPositionAndRotation(marker.brainCenter!.Position + new Vector3(-0.25f, 0.1f, -0.1f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f));
        marker.ownRenderer!.Enabled = true;
        marker.childRenderer!.Enabled = true;
    }

    private static void WaitForTheSameLesson(HeadlessHeadset teacher, HeadlessHeadset student, double seconds, string what)
    {
        var expected = teacher.Query(() => Lesson.Of(teacher));
        Lesson? shown = null;
        try
        {
            student.WaitUntil(() => (shown = Lesson.Of(student)).Matches(expected), seconds, what);
        }
        catch (XunitException failed)
        {
            throw new XunitException($"{failed.Message}\nteacher: {expected}\nstudent: {shown}");
        }
    }

    private static T ClassroomPartOf<T>(HeadlessHeadset headset)
        where T : Engine.Component
        => headset.Scene.FindFirst<T>()!;

    /// <summary>What a headset shows of the lesson: the parts, the plane on each slice model and the marker.</summary>
    private sealed record Lesson(bool[] Shown, Vector3[] Planes, Vector3[] Directions, bool MarkerShown, Vector3 Marker)
    {
        public static Lesson Of(HeadlessHeadset headset)
        {
            var slicer = ClassroomPartOf<SliceManager>(headset);
            var marker = ClassroomPartOf<BrainMarker>(headset);
            var models = Enumerable.Range(0, slicer.slices.Length).ToArray();
            return new Lesson(
                [.. headset.Receiver.models.Select(m => m.ActiveSelf)],
                [.. models.Select(slicer.PlanePosition)],
                [.. models.Select(slicer.DrawnDirection)],
                marker.ownRenderer!.Enabled,
                marker.Transform.Position);
        }

        public bool Matches(Lesson other)
            => Shown.SequenceEqual(other.Shown)
                && Planes.Zip(other.Planes).All(p => Vector3.Distance(p.First, p.Second) < 1e-4f)
                && Directions.Zip(other.Directions).All(d => Vector3.Distance(d.First, d.Second) < 1e-4f)
                && MarkerShown == other.MarkerShown
                && (!MarkerShown || Vector3.Distance(Marker, other.Marker) < 1e-3f);

        public override string ToString()
            => $"shown [{string.Join(", ", Shown)}], planes [{string.Join(", ", Planes)}] along [{string.Join(", ", Directions)}], marker {(MarkerShown ? Marker.ToString() : "hidden")}";
    }
}
