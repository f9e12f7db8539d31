using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Classroom.Tests.Presentation;
using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Voice;

/// <summary>
/// The voice commands on a connected receiver's headset with its screen: parts "cerebrum", "cerebellum" and "thalamus"
/// (model indices 0 to 2, all hidden), the screen's three clips spoken as "coronal", "sagittal" and "axial", both hand
/// trackers and a fake recognizer.
/// </summary>
internal sealed class VoiceHarness
{
    public VoiceHarness(bool teacher = true)
    {
        Rig = new ScreenRig(teacher);
        Headset = Rig.Harness;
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
        Feedback = scene.CreateObject("Feedback").AddComponent<TextLabel>();
        Help = scene.CreateObject("Help").AddComponent<TextLabel>();
        Commands = voice.AddComponent(new VoiceCommandOpacity
        {
            feedbackText = Feedback,
            helpText = Help,
            parser = Speech.Parser,
            modelNamesWit = [.. ModelNames],
            videoNamesWit = [.. VideoNames],
            audioSource = Click,
            left = Left,
            vidMan = Rig.Screen,
            transcriptionText = Transcription,
            MicrophoneSymbol = Symbol,
        });
        Speech.PartialTranscription += Commands.DisplayPartialTranscription;

        // The voice components start in this frame.
        Headset.StepFrames();
        ClearCalls();
    }

    public static IReadOnlyList<string> ModelNames { get; } = ["cerebrum", "cerebellum", "thalamus"];

    public static IReadOnlyList<string> VideoNames { get; } = ["coronal", "sagittal", "axial"];

    public ReceiverHarness Headset { get; }

    /// <summary>The screen as the voice commands left it: "idle", or "playing" / "paused" with the clip and its time.</summary>
    public string ScreenState
    {
        get
        {
            var player = Rig.Player;
            var clip = player.Clip?.Name ?? "none";
            return !Rig.Screen.isPlaying ? "idle" : $"{(player.IsPlaying ? "playing" : "paused")} {clip} at {player.Time:0}";
        }
    }

    public HandTracker Left { get; }

    public HandTracker Right { get; }

    public SpeechClient Speech { get; }

    public FakeSpeechRecognizer Recognizer { get; } = new();

    public ScreenRig Rig { get; }

    public AudioSource Click { get; }

    public GameObject Symbol { get; }

    public TextLabel Transcription { get; }

    public TextLabel Feedback { get; }

    public TextLabel Help { get; }

    public VoiceCommandOpacity Commands { get; }

    /// <summary>Steps whole frames for <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        for (var t = 0.0; t < seconds; t += ReceiverHarness.FrameSeconds)
        {
            Headset.StepFrames();
        }
    }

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
