using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Classroom.Presence;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Voice commands in a headset: the speech client with the pocketsphinx recognizer (from the microphone, or from the
/// configured sound file), the interpreter on the left hand's index pinch with its click, the microphone symbol and the
/// transcription at the bottom of the view, and the microphone check. The spoken model names are the model parts' names
/// in lower case, in the receiver's order, the spoken video names those of the screen's clips; comes after the brain
/// model and the screen.
/// </summary>
public sealed class VoiceCommandPart : ISceneContribution
{
    private static readonly Color SymbolColor = new(0.9f, 0.15f, 0.15f);
    private static readonly Color FeedbackColor = new(1f, 0.92f, 0.55f);
    private static readonly Color HelpBoardColor = new(0.08f, 0.09f, 0.12f);

    // The help list's middle, above the line of sight: the model shows again below it.
    private const float HelpHeight = 0.045f;

    // Nearer than the model and the panels, so that nothing of the room hides the feedback and the help.
    private const float NearDistance = 0.45f;

    // Just above the window's status lines, which wrap into a box under the model and would hide a lower line.
    private const float FeedbackHeight = -0.13f;

    private const string NoPeople = "The room's people are not shown on this headset";

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("Voice commands need the receiver: the messaging contribution must come first.");
        List<string> modelNames = [.. receiver.models.Select(part => part.Name.ToLowerInvariant())];
        var screen = scene.FindFirst<VideoManager>();
        List<string> videoNames = screen is null ? [] : SpokenClipNames(screen.clips);
        var vocabulary = new CommandVocabulary(modelNames, videoNames);

        var voice = scene.CreateObject("VoiceCommands");
        var parser = new VoiceCommandParser(vocabulary);
        var permission = new DesktopMicrophonePermission(scene.Log, settings: context.Settings);
        var speech = voice.AddComponent(new SpeechClient
        {
            Parser = parser,
            Recognizer = permission.IsGranted(AskMicPerm.RecordAudioPermission) ? Recognizer(vocabulary, context) : null,
        });
        var click = voice.AddComponent(new AudioSource { Clip = ClickSound.Clip });
        var (symbol, transcription) = CreateDisplay(context);
        var (feedback, help, helpBoard) = CreateFeedback(context);
        var commands = voice.AddComponent(new VoiceCommandOpacity
        {
            parser = parser,
            feedbackText = feedback,
            helpText = help,
            helpBoard = helpBoard,
            actions = new VoiceCommandActions
            {
                Receiver = receiver,
                Screen = screen,
                Slicer = receiver.sliceMan,
                Marker = scene.FindFirst<BrainMarker>(),
                Environment = scene.FindFirst<CycleSkybox>(),
            },
            modelNamesWit = modelNames,
            videoNamesWit = videoNames,
            audioSource = click,
            left = context.Hands.Tracker(Handedness.Left),
            vidMan = screen,
            transcriptionText = transcription,
            MicrophoneSymbol = symbol,
        });
        speech.PartialTranscription += commands.DisplayPartialTranscription;
        if (scene.FindFirst<LessonCommands>() is { } lesson)
        {
            commands.actions.SetClassAction(VoiceCommandNames.NewLesson, () => lesson.Run(LessonCommands.NewLessonPhrase) ? "Starting a new lesson" : "The lesson could not start again");
            commands.actions.SetClassAction(VoiceCommandNames.Undo, () => lesson.lesson?.Undo() is true ? "Undoing the last change" : "Nothing to undo");
        }

        // As the teacher's K key does; the voice chat is looked up when asked, since it may join later.
        commands.actions.SetClassAction(VoiceCommandNames.MuteStudents, () => MuteStudents(scene));
        commands.actions.SetClassAction(VoiceCommandNames.LookHere, () => LookHere(scene));
        commands.actions.SetClassAction(VoiceCommandNames.RaiseHand, () => RaiseHand(scene));
        commands.actions.SetClassAction(VoiceCommandNames.BringEveryone, () => BringEveryone(scene));

        voice.AddComponent(new AskMicPerm { Permissions = permission });
    }

    // As the roster's "Look here": the spot the teacher points at, or else looks at.
    private static string LookHere(Engine.Scene scene)
        => scene.FindFirst<ClassroomPresence>()?.CallLookHere() is not null ? "Calling everyone to look here" : NoPeople;

    // As H and the student's "Raise hand" button: a second call takes the hand down again.
    private static string RaiseHand(Engine.Scene scene)
    {
        if (scene.FindFirst<ClassroomPresence>() is not { } presence)
        {
            return NoPeople;
        }

        // The teacher has no hand to raise; the useful answer is whose hands are up.
        if (presence.IsTeacher)
        {
            var up = presence.RaisedHands.Select(person => person.Name).ToList();
            return "Only students raise hands; " + (up.Count == 0 ? "none is up" : "up now: " + string.Join(", ", up));
        }

        presence.ToggleHand();
        return presence.HandRaised ? "Raising your hand: the teacher sees it" : "Lowering your hand";
    }

    // As the roster's "Come to me".
    private static string BringEveryone(Engine.Scene scene)
    {
        if (scene.FindFirst<ClassroomPresence>() is not { } presence)
        {
            return NoPeople;
        }

        presence.CallGather();
        return "Bringing everyone to you";
    }

    private static string MuteStudents(Engine.Scene scene)
    {
        if (scene.FindFirst<VoiceChat.VoiceChatLifetime>() is not { Chat.Floor: { } floor })
        {
            return "The voice chat is not connected: there is no one to mute";
        }

        floor.MuteStudents();
        scene.Log.Info("Voice chat: the students are muted.");
        return "Muting the students";
    }

    /// <summary>
    /// How the clips are named when spoken: by their first word in lower case ("Coronal sweep" is "coronal", as in "play
    /// the coronal video") while no two clips share it, else by their whole names.
    /// </summary>
    public static List<string> SpokenClipNames(IReadOnlyList<VideoClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var firstWords = clips.Select(clip => CommandVocabulary.Words(clip.Name).FirstOrDefault() ?? "").ToList();
        var distinct = firstWords.All(word => word.Length > 0) && firstWords.Distinct(StringComparer.Ordinal).Count() == firstWords.Count;
        return distinct ? firstWords : [.. clips.Select(clip => string.Join(' ', CommandVocabulary.Words(clip.Name)))];
    }

    private static PocketSphinxRecognizer? Recognizer(CommandVocabulary vocabulary, SceneContext context)
    {
        var settings = context.Settings;
        if (PocketSphinxRecognizer.Unavailable(settings.VoiceModelDirectory) is { } reason)
        {
            context.Log.Warning("Spoken commands are off: " + reason + "; typed commands work");
            return null;
        }

        return new PocketSphinxRecognizer(vocabulary, settings.VoiceModelDirectory, settings.VoiceInputFile, context.Log, settings.VoiceInputFile is null ? context.Microphone : null);
    }

    /// <summary>
    /// The feedback line under the transcription, where the eyes rest below the model: what the last command was heard
    /// as and what it did; and the help list above it, shown after "What can I say?". Both at least 12 px high at 1280x720.
    /// </summary>
    private static (TextLabel Feedback, TextLabel Help, GameObject HelpBoard) CreateFeedback(SceneContext context)
    {
        var board = SceneObjects.Shape(context.Scene, "VoiceHelpBoard", context.Meshes.Box, HelpBoardColor, Vector3.Zero, new Vector3(0.7f, 0.175f, 0.001f), context.Head.GameObject);
        board.Transform.LocalPosition = new Vector3(0f, HelpHeight, NearDistance + 0.004f);
        board.Transform.LocalRotation = Quaternion.Identity;
        board.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        board.SetActive(false);
        return (HeadLabel(context, "VoiceFeedback", FeedbackHeight, 0.018f, 0.72f, FeedbackColor, NearDistance), HeadLabel(context, "VoiceHelp", HelpHeight, 0.014f, 0.67f, Color.White, NearDistance), board);
    }

    /// <summary>A red microphone dot and the transcription under it, low in the middle of the view, facing the eyes.</summary>
    private static (GameObject Symbol, TextLabel Transcription) CreateDisplay(SceneContext context)
    {
        var scene = context.Scene;
        var head = context.Head.GameObject;
        var symbol = scene.CreateObject("MicrophoneSymbol", head);
        symbol.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.75f);
        symbol.Transform.LocalRotation = Quaternion.Identity;
        var dot = scene.CreateObject("MicrophoneDot", symbol);
        dot.Transform.LocalPosition = Vector3.Zero;
        dot.Transform.LocalScale = new Vector3(0.022f);
        dot.AddComponent(new MeshRenderer { Mesh = context.Meshes.Sphere, SharedMaterial = new Material("MicrophoneDot", SymbolColor) { Unlit = true } });
        symbol.SetActive(false);

        return (symbol, HeadLabel(context, "Transcription", -0.24f, 0.022f, 0.6f, Color.White));
    }

    /// <summary>An empty text line facing the eyes, <paramref name="height"/> above the line of sight, <paramref name="distance"/> ahead.</summary>
    private static TextLabel HeadLabel(SceneContext context, string name, float height, float lineHeight, float width, Color color, float distance = 0.75f)
    {
        var line = context.Scene.CreateObject(name, context.Head.GameObject);
        line.Transform.LocalPosition = new Vector3(0f, height, distance);
        line.Transform.LocalRotation = Quaternion.Identity;
        return line.AddComponent(new TextLabel { Text = "", LineHeight = lineHeight, Width = width, Color = color });
    }
}
