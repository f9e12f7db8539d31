using VelaCortex.Engine;

namespace VelaCortex.Classroom.Rooms;

/// <summary>
/// The headset's role, fixed by the scene configuration before anything starts. Other components read
/// <see cref="userIsTeacher"/> when they decide; on a student's headset the teacher-only objects are hidden at start.
/// </summary>
public sealed class TeachingManager : Component
{
    public bool userIsTeacher;
    public List<GameObject?> teacherOnlyObjects = [];

    protected override void OnStart()
    {
        if (userIsTeacher)
        {
            return;
        }

        foreach (var teacherOnly in teacherOnlyObjects)
        {
            teacherOnly?.SetActive(false);
        }
    }
}
