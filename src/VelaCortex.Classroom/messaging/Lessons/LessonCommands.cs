using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// The lesson's own commands among what the teacher types or says: "new lesson". They are read from the words of the
/// utterance, beside the model and video commands that the voice interpreter reads from its intents, so a recogniser
/// only needs the phrase in its grammar to make it spoken as well.
/// </summary>
public sealed class LessonCommands : Component
{
    public const string NewLessonPhrase = "new lesson";

    public LessonState? lesson;

    private SpeechClient? _speech;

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

    protected override void OnStart()
    {
        _speech = Scene.FindFirst<SpeechClient>();
        _speech?.FinalResponse += OnResponse;
    }

    protected override void OnApplicationQuit() => _speech?.FinalResponse -= OnResponse;

    private void OnResponse(SpeechResponse response) => Run(response.Text);
}
