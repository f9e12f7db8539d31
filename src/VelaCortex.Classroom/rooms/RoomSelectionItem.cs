using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Rooms;

/// <summary>
/// One entry of the room menu: a touch button, the room's name, its participation count, whether its teacher is
/// present, a mark while it is the headset's own room, and what a press runs.
/// </summary>
public sealed class RoomSelectionItem : Component
{
    public const string TeacherHere = "teacher here";
    public const string NoTeacher = "no teacher";
    public const string Empty = "empty";

    public Button3D? joinButton;
    public TextLabel? text;
    public TextLabel? joinedText;
    public TextLabel? teacherText;
    public GameObject? currentMark;
    public string room = "";
    public List<Action<string>> join = [];

    /// <summary>Students in the room as the directory last said; unknown until it says.</summary>
    public int? students;

    /// <summary>The room's teacher as the directory last said; unknown until it says.</summary>
    public bool? teacherPresent;

    /// <summary>The headset is in this room.</summary>
    public bool isCurrent;

    public void Initialize(Action<string> joinAction, string itemText, string roomStr)
    {
        ArgumentNullException.ThrowIfNull(joinAction);
        text?.Text = itemText;
        join = [joinAction];
        joinButton?.pressed.AddListener(Submit);
        room = roomStr;
        MarkCurrent(false);
    }

    /// <summary>Runs the join actions in order with this entry's room identifier.</summary>
    public void Submit()
    {
        // A join hides the menu, which may end this entry's life; the actions run as they stood when pressed.
        foreach (var action in join.ToArray())
        {
            action(room);
        }
    }

    public void MarkCurrent(bool current)
    {
        isCurrent = current;
        currentMark?.SetActive(current);
    }

    public void ShowStudents(int count)
    {
        students = count;
        joinedText?.Text = "[" + NumberText.Integer(count) + "]";
        ShowTeacher();
    }

    public void ShowTeacher(bool present)
    {
        teacherPresent = present;
        ShowTeacher();
    }

    private void ShowTeacher()
    {
        if (teacherPresent is not { } present)
        {
            return;
        }

        teacherText?.Text = present ? TeacherHere : students == 0 ? Empty : NoTeacher;
    }
}
