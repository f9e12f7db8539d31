using System.Collections.Concurrent;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// The speech client on the voice commands' object: hears an utterance through the recognizer, or takes a typed one, and
/// hands the running transcription and the understood command to its listeners on the main thread.
/// </summary>
public sealed class SpeechClient : Component, ISpeechClient
{
    private readonly ConcurrentQueue<(string Text, bool Final)> _heard = new();

    public event Action<string>? PartialTranscription;

    public event Action<SpeechResponse>? FinalResponse;

    /// <summary>Hears spoken commands; without one, commands can only be typed.</summary>
    public ISpeechRecognizer? Recognizer { get; set; }

    public VoiceCommandParser? Parser { get; set; }

    public bool CanHear => Recognizer is not null;

    public void Activate()
    {
        if (Recognizer is null)
        {
            Scene.Log.Warning("No speech recognizer: type the command instead");
            return;
        }

        if (!Recognizer.Listen(text => _heard.Enqueue((text, false)), text => _heard.Enqueue((text, true))))
        {
            Scene.Log.Info("Still listening to the last utterance");
        }
    }

    /// <summary>The text typed so far, shown as the running transcription.</summary>
    public void Type(string text) => PartialTranscription?.Invoke(text);

    /// <summary>A typed command, understood at once as a spoken one would be.</summary>
    public void Submit(string text) => Understand(text);

    protected override void OnFrame()
    {
        while (_heard.TryDequeue(out var heard))
        {
            if (heard.Final)
            {
                Understand(heard.Text);
            }
            else
            {
                PartialTranscription?.Invoke(heard.Text);
            }
        }
    }

    protected override void OnApplicationQuit() => Recognizer?.Dispose();

    protected override void OnDestroyed() => Recognizer?.Dispose();

    private void Understand(string text)
    {
        var response = Parser?.Parse(text) ?? new SpeechResponse(text);
        FinalResponse?.Invoke(response);
    }
}
