using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Voice;

/// <summary>
/// The voice commands on a connected receiver's headset: parts "cerebrum", "cerebellum" and "thalamus" (model indices 0 to
/// 2, all hidden), videos "coronal" and "sagittal", both hand trackers, a fake recognizer and video screen.
/// </summary>
internal sealed class VoiceHarness
{
    public VoiceHarness(bool teacher = true)
    {
        Headset = new ReceiverHarness(teacher);
        var scene = Headset.Scene;
        Left = scene.CreateObject("LeftHand").AddComponent(new HandTracker { Hand = Handedness.Left });
        Right = scene.CreateObject("RightHand").AddComponent(new HandTracker { Hand = Handedness.Right });
        var voice = scene.CreateObject("VoiceCommands");
        Speech = voice.AddComponent(new SpeechClient
        {
            Recognizer = Recognizer,
            Parser = new VoiceCommandParser(new CommandVocabulary(ModelNames, VideoNames)),
        });
        Click = voice.AddComponent(new AudioSource { Clip = new AudioClip("click", 0.08) });
        Symbol = scene.CreateObject("MicrophoneSymbol");
        Symbol.SetActive(false);
        Transcription = scene.CreateObject("Transcription").AddComponent<TextLabel>();
        Commands = voice.AddComponent(new VoiceCommandOpacity
        {
            modelNamesWit = [.. ModelNames],
            videoNamesWit = [.. VideoNames],
            audioSource = Click,
            left = Left,
            vidMan = Screen,
            transcriptionText = Transcription,
            MicrophoneSymbol = Symbol,
        });
        Speech.PartialTranscription += Commands.DisplayPartialTranscription;
        Headset.Connected();
    }

    public static IReadOnlyList<string> ModelNames { get; } = ["cerebrum", "cerebellum", "thalamus"];

    public static IReadOnlyList<string> VideoNames { get; } = ["coronal", "sagittal"];

    public ReceiverHarness Headset { get; }

    public HandTracker Left { get; }

    public HandTracker Right { get; }

    public SpeechClient Speech { get; }

    public FakeSpeechRecognizer Recognizer { get; } = new();

    public FakeVideoScreen Screen { get; } = new();

    public AudioSource Click { get; }

    public GameObject Symbol { get; }

    public TextLabel Transcription { get; }

    public VoiceCommandOpacity Commands { get; }

    public LogCapture Log => Headset.Capture;

    /// <summary>The visibility payloads published since the harness connected (or the last <see cref="ClearCalls"/>).</summary>
    public IEnumerable<string> Published => Headset.Client.Published.Select(p => p.Payload);

    public IEnumerable<string> LogMessages => Log.Lines.Select(l => l.Message);

    public void ClearCalls()
    {
        Headset.Client.ClearCalls();
        Log.Clear();
    }

    public void Analyse(string? intent, string? entity, string? entityValue, string? trait, string? traitValue)
    {
        var entities = new Dictionary<string, IReadOnlyList<string>>();
        if (entity is not null && entityValue is not null)
        {
            entities[entity] = [entityValue];
        }

        var traits = new Dictionary<string, IReadOnlyList<string>>();
        if (trait is not null && traitValue is not null)
        {
            traits[trait] = [traitValue];
        }

        Commands.AnalyseResponse(new SpeechResponse("test", intent is null ? [] : [intent], entities, traits));
    }
}
