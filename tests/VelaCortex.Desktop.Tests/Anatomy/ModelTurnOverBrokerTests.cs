using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The teacher turns the model with the mouse, a hand's pinch, the turntable or back to the start; every student's model follows, a late one too.</summary>
[Trait("Category", "Integration")]
public sealed class ModelTurnOverBrokerTests : IDisposable
{
    private readonly ClassroomPair _pair = new();

    public void Dispose() => _pair.Dispose();

    /// <summary>The mouse drag turns five degrees per degree of the cursor; the hand's grab turns as far as the grabbed point follows the hand, so it moves further.</summary>
    [Theory]
    [InlineData(false, 0.08f, 0.05f)]
    [InlineData(true, 0.3f, 0.15f)]
    public async Task Dragging_or_grabbing_the_teachers_model_turns_and_tilts_it_and_the_students_model_follows_and_turn_back_undoes_it(bool withHand, float right, float up)
    {
        await _pair.ConnectAsync();
        var (teacher, student) = (Turn(_pair.Teacher), Turn(_pair.Student));
        var start = teacher.Transform.Rotation;

        Drag(_pair.Teacher, to: new Vector2(right, up), withHand);
        var turned = teacher.Transform.Rotation;
        var top = Vector3.Transform(Vector3.UnitY, turned);
        var front = Vector3.Transform(-Vector3.UnitZ, turned);
        Assert.True(front.X > 0.3f, $"dragged to the right, the model's front turns right: {front}");
        Assert.True(top.Z > 0.1f, $"dragged up, the model's front comes up and its top leans away: up {top}");
        await _pair.StepBothUntilAsync(() => Near(student.Transform.Rotation, turned), "the student's model turned as the teacher's");

        // A student's drag turns nothing: the model is the class's.
        Drag(_pair.Student, to: new Vector2(-0.1f, 0f), withHand);
        Assert.True(Near(student.Transform.Rotation, turned));

        Apply(new DesktopControls(_pair.Teacher.Scene, _pair.Teacher.Hands, _pair.Teacher.Head.Transform), Vector3.UnitZ, new(TurnBack: true), _pair.Teacher);
        Assert.Equal(start, teacher.Transform.Rotation);
        await _pair.StepBothUntilAsync(() => Near(student.Transform.Rotation, start), "the student's model turned back");
    }

    [Fact]
    public async Task The_turntable_turns_the_teachers_model_about_the_vertical_and_the_students_follows_a_late_student_too()
    {
        await _pair.ConnectAsync();
        var teacher = Turn(_pair.Teacher);
        var toggle = PresentationPanelPart.Of(_pair.Teacher.Scene).Buttons.Single(b => b.Label.Text == ModelTurnPart.TurntableLabel);
        toggle.Button.pressed.Invoke();
        _pair.Teacher.Step(72);
        toggle.Button.pressed.Invoke();
        _pair.Teacher.Step();
        var turned = teacher.Transform.Rotation;

        // About 15 degrees a second, about the vertical only.
        var front = Vector3.Transform(-Vector3.UnitZ, turned);
        Assert.InRange(MathF.Atan2(front.X, -front.Z) * 180f / MathF.PI, -17f, -13f);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, turned).Y, 4);
        Assert.False(teacher.TurntableOn);
        await _pair.StepBothUntilAsync(() => Near(Turn(_pair.Student).Transform.Rotation, turned), "the student's model turned with the turntable");

        var settings = DesktopSettings.Load(["--role", "student", "--Broker:Port=" + _pair.Port], new Dictionary<string, string?>(), Path.GetTempPath());
        using var late = HeadsetHost.CreateHeadless(settings, "student-late");
        await Eventually.WithinSecondsAsync(() => Near(Turn(late).Transform.Rotation, turned), 20, "the late student's model turned from the lesson state", () => { late.Step(); _pair.Teacher.Step(); }, pollMilliseconds: 2);
    }

    [Fact]
    public async Task Cut_axial_leans_the_teachers_upright_model_toward_the_teacher_cuts_along_its_own_axis_and_the_students_model_follows()
    {
        await _pair.ConnectAsync();
        var teacher = Turn(_pair.Teacher);
        var axial = ControlPanel.Of(_pair.Teacher.Scene).Buttons.Single(b => b.Label.Text == BrainModelPart.CutAxial);

        axial.Button.pressed.Invoke();
        _pair.Teacher.Step();

        var leaned = teacher.Transform.Rotation;
        var top = Vector3.Transform(Vector3.UnitY, teacher.Turn);
        var toTeacher = _pair.Teacher.Head.Transform.Position - teacher.Transform.Position;
        toTeacher = Vector3.Normalize(toTeacher with { Y = 0f });
        Assert.Equal(BrainModelPart.AxialLeanDegrees, MathF.Acos(top.Y) * 180f / MathF.PI, 1);
        Assert.True(Vector3.Dot(top, toTeacher) > 0.5f, $"the model's top leans toward the teacher: {top}");
        var slicer = _pair.Teacher.Scene.FindFirst<SliceManager>()!;
        Tolerant.AssertNear(-top, slicer.sliceDirections[slicer.currentSliceIndex], 1e-4f);
        await _pair.StepBothUntilAsync(() => Near(Turn(_pair.Student).Transform.Rotation, leaned), "the student's model leaned as the teacher's");

        // Pressed again, the leaned model stays as it is.
        axial.Button.pressed.Invoke();
        _pair.Teacher.Step();
        Assert.True(Near(teacher.Transform.Rotation, leaned));
    }

    private static ModelTurn Turn(HeadsetHost host) => host.Scene.FindFirst<ModelTurn>()!;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// Presses on the model's centre (the mouse's button, or the other hand's grab) and moves the cursor by
    /// <paramref name="to"/> (right and up, in the view's units) over ten frames, then lets go.
    /// </summary>
    private static void Drag(HeadsetHost host, Vector2 to, bool withHand)
    {
        var controls = new DesktopControls(host.Scene, host.Hands, host.Head.Transform);
        var head = host.Head.Transform;
        var center = host.Scene.FindObject("BrainModel")!.Transform.Position;
        var local = Vector3.Normalize(Vector3.Transform(center - head.Position, Quaternion.Inverse(head.Rotation)));
        for (var i = 0; i <= 10; i++)
        {
            var offset = to * (i / 10f);
            Apply(controls, Vector3.Normalize(local + new Vector3(offset.X, offset.Y, 0f)), new(Poke: !withHand, Grab: withHand), host);
        }

        Apply(controls, local, default, host);
    }

    private static void Apply(DesktopControls controls, Vector3 localDirection, Held held, HeadsetHost host)
    {
        var head = host.Head.Transform;
        var direction = Vector3.Transform(localDirection, head.Rotation);
        controls.Apply(new DesktopInputState(Vector2.Zero, Vector2.Zero, false, 0f, head.Position, direction, held.Poke, false, false, false, TurnBack: held.TurnBack, GrabWithOtherHand: held.Grab), 1f / 72f);
        host.Step();
    }

    private readonly record struct Held(bool Poke = false, bool Grab = false, bool TurnBack = false);
}
