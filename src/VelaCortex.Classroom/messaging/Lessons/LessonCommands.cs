using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// The lesson's own commands among what the teacher types or says: "new lesson". The voice interpreter hands them
/// here once the teacher has confirmed them; a student's never arrive.
/// </summary>
public sealed class LessonCommands : Component
{
    public const string NewLessonPhrase = "new lesson";

    public LessonState? lesson;

    /// <summary>Carries out <paramref name="text"/> if it is one of the lesson's commands; false for any other text.</summary>
    public bool Run(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var words = string.Join(' ', CommandVocabulary.Words(text));
        if (string.Equals(words, NewLessonPhrase, StringComparison.OrdinalIgnoreCase))
        {
            lesson?.NewLesson();
            return true;
        }

        return false;
    }
}
