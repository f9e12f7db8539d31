using VelaCortex.Classroom.Platform;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The status board's line of who speaks: "Teacher speaking", "2 students speaking", both, or nothing; after it, when the
/// teacher holds the room's voices, "students muted" (on the teacher's board) or "muted by the teacher" (on a student's).
/// </summary>
internal static class SpeakingIndicator
{
    public static string Text(IReadOnlyList<VoiceSpeaker> speakers, string? hold)
    {
        var speaking = Speaking(speakers);
        return hold is null ? speaking : speaking.Length == 0 ? hold : speaking + "; " + hold;
    }

    private static string Speaking(IReadOnlyList<VoiceSpeaker> speakers)
    {
        ArgumentNullException.ThrowIfNull(speakers);

        // Asked every frame: a silent room makes no garbage.
        if (speakers.Count == 0)
        {
            return "";
        }

        var teacher = speakers.Any(speaker => speaker.IsTeacher);
        var students = speakers.Count(speaker => !speaker.IsTeacher);
        var studentText = students == 1 ? "1 student" : $"{students} students";
        return (teacher, students) switch
        {
            (false, 0) => "",
            (true, 0) => "Teacher speaking",
            (false, _) => studentText + " speaking",
            (true, _) => $"Teacher and {studentText} speaking",
        };
    }
}
