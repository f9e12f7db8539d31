using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// The lesson's own commands among what the teacher types or says: "new lesson" and "undo". The voice interpreter hands
/// them here (a whole-class one once the teacher has confirmed it); a student's never arrive.
/// </summary>
public sealed class LessonCommands : Component
{
    public const string NewLessonPhrase = "new lesson";
    public const string UndoPhrase = "undo";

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

        if (string.Equals(words, UndoPhrase, StringComparison.OrdinalIgnoreCase))
        {
            lesson?.Undo();
            return true;
        }

        return false;
    }
}
