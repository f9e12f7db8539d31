using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// The teacher's roster: who is in the room (name, role, speaking, hand raised in its place in the queue, looking at the
/// model), each person's line in their colour, how many students, how many of them look at the model, and the
/// directory's count beside the own one. Written into its lines a few times a second, and only what changed.
/// </summary>
public sealed class ClassRoster : Component
{
    /// <summary>The lines above the people: the count, who looks, the hands up.</summary>
    public const int HeadingLines = 3;

    public ClassroomPresence? presence;
    public MQTTReceiver? mqtt;

    /// <summary>One label per line, top down: the heading's, then one per person (the last may sum up the rest).</summary>
    public List<TextLabel> lines = [];

    /// <summary>The heading's colour; each person's line has the person's.</summary>
    public Color headingColor = Color.White;

    /// <summary>How often the lines are brought up to date.</summary>
    public float refreshSeconds = 0.25f;

    private readonly List<(string Text, Color Color)> _rows = [];
    private readonly StringBuilder _line = new();
    private double _refreshedAt = double.NegativeInfinity;

    /// <summary>The people the lines have room for; more are summed up in the last line.</summary>
    public int MaximumPeople => Math.Max(lines.Count - HeadingLines, 1);

    /// <summary>Students this headset knows to be in the room (by their identity).</summary>
    public int Students => presence?.People.Count(p => p.Identity is { IsTeacher: false }) ?? 0;

    /// <summary>Of them, those whose gaze meets the model.</summary>
    public int StudentsLooking => presence?.People.Count(p => p.Identity is { IsTeacher: false } && p.LooksAtModel) ?? 0;

    /// <summary>The room directory's count of the room's students; null while it has given none.</summary>
    public int? DirectoryStudents => mqtt?.roomSelectionMan?.SelectionItems?.FirstOrDefault(i => i.room == mqtt.room)?.students;

    /// <summary>The roster as the board shows it, a line per row.</summary>
    public string Text() => string.Join("\n", Rows().Select(row => row.Text));

    /// <summary>The roster's rows with their colours, top down.</summary>
    public IReadOnlyList<(string Text, Color Color)> Rows()
    {
        _rows.Clear();
        var students = Students;
        var looking = StudentsLooking;
        var share = students == 0 ? 0 : (int)Math.Round(100.0 * looking / students);
        var counted = DirectoryStudents is { } directory ? directory.ToString(CultureInfo.InvariantCulture) : "-";
        _rows.Add((string.Create(CultureInfo.InvariantCulture, $"Class: {students} student{(students == 1 ? "" : "s")} (directory: {counted})"), headingColor));
        _rows.Add((string.Create(CultureInfo.InvariantCulture, $"Looking at the model: {looking} of {students} ({share}%)"), headingColor));
        var raised = presence?.RaisedHands.ToList() ?? [];
        _rows.Add(("Hands up: " + (raised.Count == 0 ? "none" : string.Join(", ", raised.Select(p => p.Name))), headingColor));
        var people = presence?.People ?? [];
        var shown = 0;
        foreach (var person in people.OrderBy(p => p.IsTeacher ? 0 : 1).ThenBy(p => p.Name, StringComparer.CurrentCulture))
        {
            if (shown == MaximumPeople - 1 && people.Count > MaximumPeople)
            {
                _rows.Add((string.Create(CultureInfo.InvariantCulture, $"... and {people.Count - shown} more"), headingColor));
                break;
            }

            _rows.Add((PersonLine(person, raised.IndexOf(person) + 1), person.Color));
            shown++;
        }

        return _rows;
    }

    protected override void OnFrame()
    {
        var now = Scene.Time.RealTime;
        if (lines.Count == 0 || now - _refreshedAt < refreshSeconds)
        {
            return;
        }

        _refreshedAt = now;
        var rows = Rows();
        for (var i = 0; i < lines.Count; i++)
        {
            var (text, color) = i < rows.Count ? rows[i] : ("", headingColor);
            if (lines[i].Text != text)
            {
                lines[i].Text = text;
            }

            lines[i].Color = color;
        }
    }

    private string PersonLine(RemotePerson person, int handPlace)
    {
        _line.Clear();
        _line.Append(person.Name.Length == 0 ? "(joining)" : person.Name).Append(person.IsTeacher ? "  teacher" : "  student");
        if (person.Speaking)
        {
            _line.Append("  speaking");
        }

        if (person.HandRaised)
        {
            _line.Append("  hand ").Append(handPlace);
        }

        if (person.LooksAtModel)
        {
            _line.Append("  looking");
        }

        return _line.ToString();
    }
}
