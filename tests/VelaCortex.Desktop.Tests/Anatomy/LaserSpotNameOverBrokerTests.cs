using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;

namespace VelaCortex.Desktop.Tests.Anatomy;

[Trait("Category", "Integration")]
public sealed class LaserSpotNameOverBrokerTests
{
    [Fact]
    public async Task The_student_reads_the_name_of_the_region_under_the_teachers_laser_spot_as_the_teacher_does()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var teacherName = pair.Teacher.Scene.FindFirst<LaserSpotName>()!;
        var studentName = pair.Student.Scene.FindFirst<LaserSpotName>()!;
        Assert.Equal("", studentName.Text);

        // At the top of the right hemisphere (the subject's right lies toward −x).
        var center = ClassroomPair.Slicer(pair.Teacher).sliceObjectCenters[0].Position;
        AnatomyScript.PointMarker(pair.Teacher, center + new Vector3(-0.06f, 0.15f, 0f), distance: 0.2f);
        await pair.StepBothUntilAsync(() => teacherName.Text.Length > 0 && studentName.Text == teacherName.Text, "the student's spot names what the teacher's does");

        Assert.StartsWith("Right ", teacherName.Text, StringComparison.Ordinal);
        Assert.EndsWith("lobe)", teacherName.Text, StringComparison.Ordinal);
    }
}
