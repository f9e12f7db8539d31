namespace VelaCortex.Classroom.Platform;

/// <summary>Turns one spoken utterance into text, on the machine itself.</summary>
public interface ISpeechRecognizer : IDisposable
{
    /// <summary>
    /// Starts hearing one utterance from the recognizer's audio input; false while an earlier one is still being heard.
    /// <paramref name="partial"/> gets the running transcription, <paramref name="final"/> the whole one ("" when nothing
    /// was understood), exactly once; both are called on the recognizer's own thread.
    /// </summary>
    bool Listen(Action<string> partial, Action<string> final);
}
