using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Rooms;

public class TeachingManagerTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Teacher_only_objects_are_hidden_on_a_students_headset_and_left_alone_on_the_teachers(bool teacher, bool shownExpected, bool startsInactiveExpected)
    {
        var clock = new ManualClock();
        var scene = new Scene(clock, new ApplicationServices("device-1"));
        var controls = scene.CreateObject("TeacherControls");
        var startsInactive = scene.CreateObject("VideoControls");
        startsInactive.SetActive(false);
        var role = scene.CreateObject("Role").AddComponent<TeachingManager>();
        role.userIsTeacher = teacher;
        role.teacherOnlyObjects = [controls, null, startsInactive];

        clock.Advance(1 / 72.0);
        scene.RunFrame();

        Assert.Equal(shownExpected, controls.ActiveSelf);
        Assert.Equal(startsInactiveExpected, startsInactive.ActiveSelf);
    }
}
