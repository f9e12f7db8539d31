using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests.Presence;

/// <summary>
/// "Look here" on a student's headset whose runtime does not let the program turn the view (Xr:TurnView=false), over
/// the embedded broker of the teacher's headset: an arrow at the edge of the view points the way until the spot is in
/// view, and "bring everyone to me" moves the student without turning it.
/// </summary>
[Trait("Category", "Integration")]
public sealed class LookArrowOverBrokerTests : IDisposable
{
    private const string Room = "room01_Anatomy";
    private readonly int _port = FreePort.Next();
    private readonly HeadsetHost _teacher;
    private readonly HeadsetHost _student;

    public LookArrowOverBrokerTests()
    {
        _teacher = HeadsetHost.CreateHeadless(Settings("teacher", 0), "teacher-1");
        _student = HeadsetHost.CreateHeadless(Settings("student", 1, "--Xr:TurnView=false"), "student-1");
    }

    public void Dispose()
    {
        _student.Dispose();
        _teacher.Dispose();
    }

    [Fact]
    public async Task The_called_spot_out_of_view_shows_an_arrow_that_points_the_way_and_goes_once_the_student_looks()
    {
        var teacher = Presence(_teacher);
        var student = Presence(_student);
        var arrow = _student.Scene.FindFirst<LookArrow>()!;
        await StepUntilAsync(() => teacher.People.Count == 1 && student.People.Count == 1 && student.RoomTeacher is not null, "both headsets see each other");

        // A spot far to the student's right, behind the shoulder: out of view.
        var head = _student.Head.Transform;
        var spot = head.Position + (head.Right * 2f) - (head.Forward * 0.5f);
        var facing = head.Rotation;
        Call(spot);
        await StepUntilAsync(() => student.CalledSpot is not null, "the call reached the student");
        _student.Step(3);

        Assert.Equal(facing, head.Rotation);
        Assert.False(student.Moving);
        Assert.True(arrow.arrow!.ActiveSelf, "the arrow shows while the spot is out of view");
        Assert.True(arrow.Pointing.X > 0.9f, $"the arrow points right: {arrow.Pointing}");
        var onView = arrow.arrow.Transform.LocalPosition;
        Assert.True(onView.X > 0.3f && MathF.Abs(onView.Y) < 0.05f, $"the arrow stands at the right edge of the view: {onView}");

        // The student turns halfway: still out of view, still pointing right; then faces the spot: the arrow goes for good.
        head.Rotation = facing * Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
        _student.Step(2);
        Assert.True(arrow.arrow.ActiveSelf && arrow.Pointing.X > 0.5f, $"halfway round the arrow still points right: {arrow.Pointing}");
        head.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(spot.X - head.Position.X, spot.Z - head.Position.Z), 0f, 0f);
        _student.Step(2);
        Assert.False(arrow.arrow.ActiveSelf);
        Assert.Null(student.CalledSpot);
        head.Rotation = facing;
        _student.Step(2);
        Assert.False(arrow.arrow.ActiveSelf, "a spot once seen is not pointed at again");
    }

    [Fact]
    public async Task A_spot_above_and_behind_points_up_and_a_spot_already_in_view_shows_no_arrow()
    {
        var student = Presence(_student);
        var arrow = _student.Scene.FindFirst<LookArrow>()!;
        await StepUntilAsync(() => Presence(_teacher).People.Count == 1 && student.RoomTeacher is not null, "the teacher sees the student");
        var head = _student.Head.Transform;

        Call(head.Position + (head.Up * 2f) - (head.Forward * 0.2f));
        await StepUntilAsync(() => student.CalledSpot is not null && arrow.arrow!.ActiveSelf, "the arrow for the spot overhead");
        Assert.True(arrow.Pointing.Y > 0.9f, $"the arrow points up: {arrow.Pointing}");

        Call(head.Position + (head.Forward * 2f));
        await StepUntilAsync(() => student.CalledSpot is null, "the spot straight ahead counts as seen at once");
        Assert.False(arrow.arrow!.ActiveSelf);
    }

    [Fact]
    public async Task Bring_everyone_to_me_moves_the_student_without_turning_it_and_the_arrow_shows_the_way_to_the_model()
    {
        var student = Presence(_student);
        var arrow = _student.Scene.FindFirst<LookArrow>()!;
        await StepUntilAsync(() => student.People.Count == 1 && student.RoomTeacher is not null, "the student sees the teacher");
        // Across the model from the teacher, facing it: beside the teacher, facing the same way, the model is behind.
        var head = _student.Head.Transform;
        var (start, facing) = (head.Position, head.Rotation);

        Presence(_teacher).CallGather();
        await StepUntilAsync(() => student.Moving, "the student on the way");
        await StepUntilAsync(() => !student.Moving, "the student arrived");
        _student.Step(2);

        Assert.True(Vector3.Distance(start, head.Position) > 0.3f, $"the student moved: {start} -> {head.Position}");
        Assert.Equal(facing, head.Rotation);
        Assert.NotNull(student.CalledSpot);
        Tolerant.AssertNear(student.modelBounds.Center, student.CalledSpot.Value, 0.006f);
        Assert.True(arrow.arrow!.ActiveSelf, "the arrow points to the model behind the student");
    }

    /// <summary>The teacher's call to look at <paramref name="spot"/>, as the teacher's headset sends it for the spot it points at.</summary>
    private void Call(Vector3 spot) => Receiver(_teacher).PubRoom(MqttTopics.PresenceCall, PresenceCall.By(PresenceCall.LookAt(spot), Receiver(_teacher).dui!));

    private Task StepUntilAsync(Func<bool> condition, string what)
        => Eventually.WithinSecondsAsync(condition, 20, what, () =>
        {
            _teacher.Step();
            _student.Step();
        }, pollMilliseconds: 2);

    private static ClassroomPresence Presence(HeadsetHost host) => host.Scene.FindFirst<ClassroomPresence>()!;

    private static MQTTReceiver Receiver(HeadsetHost host) => host.Scene.FindFirst<MQTTReceiver>()!;

    private DesktopSettings Settings(string role, int place, params string[] more)
        => DesktopSettings.Load(
            ["--role", role, "--room", Room, "--place", place.ToString(CultureInfo.InvariantCulture), "--Broker:Port=" + _port.ToString(CultureInfo.InvariantCulture), .. more],
            new Dictionary<string, string?>(), Path.GetTempPath());
}
