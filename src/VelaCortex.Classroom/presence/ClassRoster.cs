using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// The teacher's roster: who is in the room (name, role, speaking, hand raised in its place in the queue, looking at the
/// model), how many students, how many of them look at the model, and the directory's count beside the own one. Written
/// into its label a few times a second, and only when it changed.
/// </summary>
public sealed class ClassRoster : Component
{
    public ClassroomPresence? presence;
    public MQTTReceiver? mqtt;
    public TextLabel? label;

    /// <summary>How often the label is brought up to date.</summary>
    public float refreshSeconds = 0.25f;

    /// <summary>The lines the board has room for; more people are summed up in the last line.</summary>
    public int maximumPeople = 14;

    private readonly StringBuilder _text = new();
    private double _refreshedAt = double.NegativeInfinity;

    /// <summary>Students this headset knows to be in the room (by their identity).</summary>
    public int Students => presence?.People.Count(p => p.Identity is { IsTeacher: false }) ?? 0;

    /// <summary>Of them, those whose gaze meets the model.</summary>
    public int StudentsLooking => presence?.People.Count(p => p.Identity is { IsTeacher: false } && p.LooksAtModel) ?? 0;

    /// <summary>The room directory's count of the room's students; null while it has given none.</summary>
    public int? DirectoryStudents => mqtt?.roomSelectionMan?.SelectionItems?.FirstOrDefault(i => i.room == mqtt.room)?.students;

    /// <summary>The roster as the board shows it.</summary>
    public string Text()
    {
        _text.Clear();
        var students = Students;
        var looking = StudentsLooking;
        var share = students == 0 ? 0 : (int)Math.Round(100.0 * looking / students);
        _text.Append(CultureInfo.InvariantCulture, $"Class: {students} student{(students == 1 ? "" : "s")}");
        _text.Append(DirectoryStudents is { } counted ? string.Create(CultureInfo.InvariantCulture, $" (directory: {counted})") : " (directory: -)");
        _text.Append(CultureInfo.InvariantCulture, $"\nLooking at the model: {looking} of {students} ({share}%)");
        var raised = presence?.RaisedHands.Select(p => p.Name).ToList() ?? [];
        _text.Append("\nHands up: ").Append(raised.Count == 0 ? "none" : string.Join(", ", raised));
        var people = presence?.People ?? [];
        var shown = 0;
        foreach (var person in people.OrderBy(p => p.IsTeacher ? 0 : 1).ThenBy(p => p.Name, StringComparer.CurrentCulture))
        {
            if (shown == maximumPeople)
            {
                _text.Append(CultureInfo.InvariantCulture, $"\n... and {people.Count - shown} more");
                break;
            }

            _text.Append('\n').Append(person.Name.Length == 0 ? "(joining)" : person.Name).Append(person.IsTeacher ? "  teacher" : "  student");
            if (person.Speaking)
            {
                _text.Append("  speaking");
            }

            if (person.HandRaised)
            {
                _text.Append("  hand ").Append(raised.IndexOf(person.Name) + 1);
            }

            if (person.LooksAtModel)
            {
                _text.Append("  looking");
            }

            shown++;
        }

        return _text.ToString();
    }

    protected override void OnFrame()
    {
        var now = Scene.Time.RealTime;
        if (label is null || now - _refreshedAt < refreshSeconds)
        {
            return;
        }

        _refreshedAt = now;
        var text = Text();
        if (label.Text != text)
        {
            label.Text = text;
        }
    }
}
