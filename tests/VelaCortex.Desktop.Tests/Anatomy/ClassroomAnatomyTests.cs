using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The teacher's cut, marker and visibility reaching a student's headset over the embedded broker.</summary>
[Trait("Category", "Integration")]
public sealed class ClassroomAnatomyTests : IDisposable
{
    private const double FrameSeconds = 1 / 72.0;
    private readonly ClassroomPair _pair = new();

    public void Dispose() => _pair.Dispose();

    [Fact]
    public async Task The_students_plane_reaches_the_teachers_published_cut_within_the_glide_time_and_a_frame()
    {
        await _pair.ConnectAsync();
        var teacherSlicer = ClassroomPair.Slicer(_pair.Teacher);
        var teacherReceiver = ClassroomPair.Receiver(_pair.Teacher);
        var studentSlicer = ClassroomPair.Slicer(_pair.Student);
        var studentReceiver = ClassroomPair.Receiver(_pair.Student);
        var center = teacherSlicer.sliceObjectCenters[0].Position;
        var hands = _pair.Teacher.Hands;

        // Pinch inside the zone and move down through the model until one move has been published.
        hands.SetPinch(Handedness.Right, HandFinger.Index, 1f);
        var fingertip = Vector3.Zero;
        for (var step = 0; teacherReceiver.sliceCooldown <= 0f; step++)
        {
            Assert.True(step < 60, "the teacher's pinch in the slice zone publishes a cut");
            fingertip = center + new Vector3(0.03f, 0.06f - (step * 0.004f), -0.02f);
            hands.SetFingertip(Handedness.Right, fingertip);
            _pair.Teacher.Step();
        }

        hands.SetPinch(Handedness.Right, HandFinger.Index, 0f);
        var published = teacherSlicer.lastReferencePosition;
        Assert.True(Vector3.Distance(fingertip, published) < 1e-5f, $"the plane moved to the fingertip {fingertip}: {published}");

        await _pair.StepStudentUntilAsync(() => studentSlicer.hasReceivedSlice, "the cut arrives");
        var frames = await _pair.StepStudentUntilAsync(() => studentSlicer.lastReferencePosition == studentReceiver.slicePosition, "the plane glides to the cut");

        Assert.True(frames <= Math.Ceiling(studentSlicer.sliceCooldown / FrameSeconds) + 1, $"{frames} frames");
        Assert.True(Vector3.Distance(published, studentReceiver.slicePosition) <= 0.005f * MathF.Sqrt(3f) + 1e-5f, $"published {published}, received {studentReceiver.slicePosition}");
        Assert.Equal(new Vector4(studentReceiver.slicePosition, 0f), studentSlicer.slices[0].Material.GetVector("_PlanePosition"));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), studentSlicer.slices[0].Material.GetVector("_PlaneNormal"));
    }

    [Fact]
    public async Task A_slice_with_a_non_finite_number_is_logged_and_the_next_valid_slice_still_cuts_on_the_students_headset()
    {
        await _pair.ConnectAsync();
        var studentSlicer = ClassroomPair.Slicer(_pair.Student);
        var studentReceiver = ClassroomPair.Receiver(_pair.Student);
        var center = studentSlicer.sliceObjectCenters[0].Position;
        var target = new Vector3(0f, MathF.Round(center.Y, 2), 0f);
        await using var outside = await Messaging.OutsideClient.ConnectAsync(_pair.Port);

        const string malformed = "(0.00, -1.00, 0.00)- 0- (NaN, 1e39, Infinity)";
        await outside.PublishAsync("velacortex/room00_qor/vr/slice", malformed);
        await _pair.StepStudentUntilAsync(() => _pair.Student.LogCapture.Contains(LogLevel.Information, "MQTT GOT velacortex/room00_qor/vr/slice: " + malformed), "the malformed cut arrives");
        _pair.Student.Step(30);
        Assert.True(float.IsFinite(studentSlicer.lastReferencePosition.Y), $"the plane stays finite: {studentSlicer.lastReferencePosition}");
        await outside.PublishAsync("velacortex/room00_qor/vr/slice", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(0.00, -1.00, 0.00)- 0- (0.00, {target.Y:F2}, 0.00)"));
        await _pair.StepStudentUntilAsync(() => studentSlicer.lastReferencePosition == target, "the valid cut after the malformed one");

        Assert.Contains(_pair.Student.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("slice position x", StringComparison.Ordinal));
        Assert.Equal(target, studentReceiver.slicePosition);
        Assert.Equal(new Vector4(target, 0f), studentSlicer.slices[0].Material.GetVector("_PlanePosition"));
    }

    [Fact]
    public async Task The_students_marker_reaches_the_teachers_published_pose_within_the_glide_time_and_a_frame()
    {
        await _pair.ConnectAsync();
        var teacherMarker = ClassroomPair.Marker(_pair.Teacher);
        var teacherReceiver = ClassroomPair.Receiver(_pair.Teacher);
        var studentMarker = ClassroomPair.Marker(_pair.Student);
        var studentReceiver = ClassroomPair.Receiver(_pair.Student);
        var hands = _pair.Teacher.Hands;
        Assert.False(studentMarker.ownRenderer!.Enabled);

        hands.SetFingertip(Handedness.Right, teacherMarker.brainCenter!.Position + new Vector3(-0.3f, 0.1f, -0.1f));
        hands.SetPinch(Handedness.Right, HandFinger.Middle, 1f);
        await _pair.StepBothUntilAsync(() => teacherReceiver.markerCooldown > 0f, "the teacher's marker is published");
        hands.SetPinch(Handedness.Right, HandFinger.Middle, 0f);
        var published = teacherMarker.Transform.Position;
        Assert.True(teacherMarker.ownRenderer!.Enabled);

        await _pair.StepStudentUntilAsync(() => studentReceiver.hasReceivedMarker, "the marker arrives");
        var frames = await _pair.StepStudentUntilAsync(() => studentMarker.Transform.Position == studentReceiver.markerPos, "the marker glides to its pose");

        Assert.True(frames <= Math.Ceiling(studentMarker.maxLerpCooldown / FrameSeconds) + 1, $"{frames} frames");
        Assert.True(Vector3.Distance(published, studentMarker.Transform.Position) <= 0.01f, $"published {published}, shown {studentMarker.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(teacherMarker.Transform.Rotation, studentMarker.Transform.Rotation)) > 0.9999f);
        Assert.True(studentMarker.ownRenderer!.Enabled && studentMarker.childRenderer!.Enabled);
    }

    [Fact]
    public async Task A_part_the_teacher_toggles_hides_on_the_students_headset_while_its_label_stays()
    {
        await _pair.ConnectAsync();
        var student = ClassroomPair.Receiver(_pair.Student);
        var part = student.models[2];
        Assert.True(part.ActiveSelf);
        Assert.Equal("Hide", student.opacityButtonLabels[2].Text);

        ClassroomPair.Receiver(_pair.Teacher).ToggleOpacity(2);

        Assert.Equal("Show", ClassroomPair.Receiver(_pair.Teacher).opacityButtonLabels[2].Text);
        await _pair.StepBothUntilAsync(() => !part.ActiveSelf, "the student's part hides");
        Assert.Equal("Hide", student.opacityButtonLabels[2].Text);
        Assert.All(student.models.Where((_, i) => i != 2), m => Assert.True(m.ActiveSelf));
    }

    [Theory]
    [InlineData(0, "X")]
    [InlineData(0, "Y")]
    [InlineData(0, "Z")]
    [InlineData(1, "X")]
    [InlineData(1, "Y")]
    [InlineData(1, "Z")]
    public async Task The_student_draws_the_cut_on_the_model_the_teacher_cut_with_its_plane_and_hatch(int model, string axis)
    {
        await _pair.ConnectAsync();
        var teacher = ClassroomPair.Slicer(_pair.Teacher);
        var student = ClassroomPair.Slicer(_pair.Student);
        var other = 1 - model;
        var otherBefore = student.slices[other].Material.GetVector("_PlanePosition");

        teacher.SelectModel(model);
        switch (axis)
        {
            case "X":
                teacher.SelectDirectionPosX();
                break;
            case "Y":
                teacher.SelectDirectionNegY();
                break;
            default:
                teacher.SelectDirectionPosZ();
                break;
        }

        teacher.AdjustSlice(teacher.sliceObjectCenters[model].Position + new Vector3(0.013f, 0.021f, -0.017f), model);
        Assert.True(ClassroomPair.Receiver(_pair.Teacher).sliceCooldown > 0f, "the cut was published");

        var received = ClassroomPair.Receiver(_pair.Student);
        await _pair.StepStudentUntilAsync(() => student.hasReceivedSlice, "the cut arrives");
        await _pair.StepStudentUntilAsync(() => student.PlanePosition(model) == received.slicePosition, "the plane glides to the cut");

        var rounding = (0.005f * MathF.Sqrt(3f)) + 1e-5f;
        var teacherPlane = teacher.slices[model].Material;
        var studentPlane = student.slices[model].Material;
        Assert.True(Vector4.Distance(teacherPlane.GetVector("_PlanePosition"), studentPlane.GetVector("_PlanePosition")) <= rounding);
        Assert.Equal(teacherPlane.GetVector("_PlaneNormal"), studentPlane.GetVector("_PlaneNormal"));
        Assert.True(Vector3.Distance(teacher.hatches[model].Position, student.hatches[model].Position) <= rounding,
            $"teacher's hatch at {teacher.hatches[model].Position}, student's at {student.hatches[model].Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(teacher.hatches[model].Rotation, student.hatches[model].Rotation)) > 0.9999f);
        Assert.Equal(otherBefore, student.slices[other].Material.GetVector("_PlanePosition"));
    }
}
