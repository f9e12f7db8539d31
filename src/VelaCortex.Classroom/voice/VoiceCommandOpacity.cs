using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using static VelaCortex.Classroom.Voice.VoiceCommandNames;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// Voice commands: a left-hand index pinch starts listening, the microphone symbol and the running transcription stay up
/// until 2 seconds after the last activation or partial transcription, and each understood command does what the
/// teacher's buttons do. Only the teacher's commands steer the class: a student's command about the model's parts
/// changes that student's own view, "raise hand" raises or lowers its own hand, and any other is refused. Every command answers on the feedback line, and in the
/// log, with what was heard and what it did; a command that changes the whole class at once waits for a "yes".
/// </summary>
public sealed class VoiceCommandOpacity : Component
{
    private const float DisplaySeconds = 2f;

    /// <summary>How long the feedback line stays up.</summary>
    public const float FeedbackSeconds = 6f;

    /// <summary>How long the help list stays up.</summary>
    public const float HelpSeconds = 15f;

    /// <summary>How many commands a line of the help list holds.</summary>
    public const int HelpColumns = 3;

    /// <summary>How long a question waits for its "yes".</summary>
    public const float ConfirmSeconds = 10f;

    public ISpeechClient? voiceMan;
    public List<string> modelNamesWit = [];
    public List<string> videoNamesWit = [];
    public MQTTReceiver? mqtt;
    public AudioSource? audioSource;
    public bool pinchState;
    public HandTracker? left;
    public VideoManager? vidMan;
    public TextLabel? transcriptionText;
    public GameObject? MicrophoneSymbol;
    public float transcriptionCooldown;

    /// <summary>What the last command was understood as and what it did.</summary>
    public TextLabel? feedbackText;

    /// <summary>The commands that work for this headset's role, after "What can I say?".</summary>
    public TextLabel? helpText;

    /// <summary>The dark board behind the help list, up while it is.</summary>
    public GameObject? helpBoard;

    public float feedbackCooldown;
    public float helpCooldown;

    /// <summary>The closest command to a sentence not understood, and the help list's examples.</summary>
    public VoiceCommandParser? parser;

    public VoiceCommandActions actions = new();

    private Pending? _pending;

    /// <summary>The question waiting for its "yes", if any.</summary>
    public string? PendingQuestion => _pending?.Question;

    private bool IsTeacher => (mqtt?.typeMan ?? Scene.FindFirst<TeachingManager>()) is { userIsTeacher: true };

    protected override void OnStart()
    {
        voiceMan = GetComponent<ISpeechClient>();
        if (voiceMan is not null)
        {
            voiceMan.FinalResponse += AnalyseResponse;
        }

        mqtt = Scene.FindFirst<MQTTReceiver>();
        actions.Receiver ??= mqtt;
        actions.Screen ??= vidMan;
    }

    protected override void OnFrame()
    {
        var delta = Scene.Time.DeltaTime;
        transcriptionCooldown -= delta;
        if (transcriptionCooldown < 0f)
        {
            MicrophoneSymbol?.SetActive(false);
            SetTranscription("");
        }

        feedbackCooldown -= delta;
        if (feedbackCooldown < 0f && feedbackText is { Text.Length: > 0 })
        {
            feedbackText.Text = "";
        }

        helpCooldown -= delta;
        if (helpCooldown < 0f && helpText is { Text.Length: > 0 })
        {
            helpText.Text = "";
            helpBoard?.SetActive(false);
        }

        if (_pending is { } pending && Scene.Time.RealTime > pending.Until)
        {
            _pending = null;
        }

        Scene.Xr.RefreshInput();
        if (left is not null && left.IsFingerPinching(HandFinger.Index))
        {
            if (!pinchState)
            {
                Activate();
            }
        }
        else
        {
            pinchState = false;
        }
    }

    public void DisplayPartialTranscription(string transcription)
    {
        SetTranscription(transcription);
        MicrophoneSymbol?.SetActive(true);
        transcriptionCooldown = DisplaySeconds;
    }

    /// <summary>The commands that work for this headset's role, shown on the help line.</summary>
    public void ShowHelp()
    {
        var teacher = IsTeacher;
        var examples = VoiceCommandForms.All
            .Where(form => form.Intent != ConfirmIntent && (teacher || StudentMay(form)))
            .Select(form => Fill(form))
            .Distinct(StringComparer.Ordinal);
        var heading = teacher ? "You can say (pinch Q, or Enter to type):" : "You can say (only on your headset):";
        var lines = examples.Select(e => "\"" + e + "\"").Chunk(HelpColumns).Select(row => string.Join("   ", row));
        if (helpText is not null)
        {
            helpText.Text = heading + "\n" + string.Join("\n", lines);
        }

        helpBoard?.SetActive(true);
        helpCooldown = HelpSeconds;
    }

    public void AnalyseResponse(SpeechResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var heard = response.Text.Trim();
        if (response.Intents.Count == 0)
        {
            if (heard.Length == 0)
            {
                Report("Heard nothing", "Nothing understood: pinch and say it again, or press Enter to type");
                return;
            }

            var closest = parser?.Closest(heard);
            var answer = closest is { Length: > 0 } ? $"Not understood: \"{heard}\". Closest command: \"{closest}\"" : $"Not understood: \"{heard}\"";
            Report(answer, answer);
            return;
        }

        var intent = response.Intents[0];
        var done = IsTeacher ? Teach(intent, response) : Learn(intent, response);
        Report($"Heard \"{heard}\": {done}", done);
    }

    private static bool StudentMay(VoiceCommandForm form)
        => form.Intent is OpacityIntent or HelpIntent || form.Traits.Contains((ClassTrait, RaiseHand));

    private void Activate()
    {
        voiceMan?.Activate();
        Scene.Log.Info("Activating voice...");
        audioSource?.Play();
        MicrophoneSymbol?.SetActive(true);
        pinchState = true;
        transcriptionCooldown = DisplaySeconds;
        if (voiceMan is { CanHear: false })
        {
            Say("No microphone: press Enter and type the command");
        }
    }

    private string Teach(string intent, SpeechResponse response)
    {
        if (intent == ConfirmIntent)
        {
            return Answer(response.FirstTraitValue(AnswerTrait) == Yes);
        }

        _pending = null;
        switch (intent)
        {
            case OpacityIntent:
                return ModelCommand(response, publish: true);
            case VideoIntent:
                return VideoCommand(response);
            case SliceIntent:
                return response.FirstTraitValue(SliceTrait) switch
                {
                    "cut" => actions.Cut(response.FirstEntityValue(DirectionEntity) ?? "sagittal"),
                    "move" => actions.MoveCut(response.FirstEntityValue(TowardEntity) ?? "forward", response.FirstTraitValue(AmountTrait) == "little"),
                    _ => actions.RemoveCut(),
                };
            case MarkerIntent:
                return response.FirstTraitValue(MarkerTrait) == "here" ? actions.MarkerHere() : actions.MarkerAway();
            case SlideshowIntent:
                return response.FirstTraitValue(SlideTrait) switch
                {
                    "next" => actions.Slide(1, null),
                    "previous" => actions.Slide(-1, null),
                    _ => actions.Slide(0, int.TryParse(response.FirstEntityValue(SlideEntity), out var n) ? n : 0),
                };
            case VideoControlIntent:
                return response.FirstTraitValue(VideoControlTrait) switch
                {
                    "pause" => actions.Pause(pause: true),
                    "resume" => actions.Pause(pause: false),
                    "skipforward" => actions.Skip(forward: true),
                    _ => actions.Skip(forward: false),
                };
            case EnvironmentIntent:
                return response.FirstTraitValue(EnvironmentTrait) switch
                {
                    "next" => actions.NextEnvironment(),
                    "passthrough_on" => actions.Passthrough(on: true),
                    _ => actions.Passthrough(on: false),
                };
            case ClassIntent:
                return ClassCommand(response.FirstTraitValue(ClassTrait) ?? "", response.Text.Trim());
            case HelpIntent:
                ShowHelp();
                return "Showing what you can say";
            default:
                return "Nothing to do for " + intent;
        }
    }

    private string Learn(string intent, SpeechResponse response)
    {
        switch (intent)
        {
            case OpacityIntent:
                return "Only on your headset: " + ModelCommand(response, publish: false);
            case HelpIntent:
                ShowHelp();
                return "Showing what you can say";
            case ConfirmIntent:
                return "Nothing to confirm";
            case ClassIntent when response.FirstTraitValue(ClassTrait) == RaiseHand:
                return actions.ClassAction(RaiseHand, response.Text.Trim());
            case ClassIntent when response.FirstTraitValue(ClassTrait) == BringEveryone:
                return "Only the teacher can bring everyone together";
            default:
                return "Only the teacher can " + TeacherOnly(intent);
        }
    }

    private static string TeacherOnly(string intent) => intent switch
    {
        VideoIntent or VideoControlIntent => "play, pause or skip videos",
        SliceIntent => "cut the model",
        MarkerIntent => "place the marker",
        SlideshowIntent => "change the slides",
        EnvironmentIntent => "change the surroundings",
        _ => "do that for the class",
    };

    private string ClassCommand(string feature, string spoken)
    {
        if (feature == NewLesson && actions.HasClassAction(NewLesson))
        {
            return Ask("start a new lesson", () => actions.ClassAction(NewLesson, spoken));
        }

        return actions.ClassAction(feature, spoken);
    }

    private string ModelCommand(SpeechResponse response, bool publish)
    {
        var part = response.FirstEntityValue(ModelEntity);
        var show = response.FirstTraitValue(ShowHideTrait) == Show;
        if (part == AllParts)
        {
            if (publish && !show)
            {
                return Ask("hide the whole model", () => SetAll(show: false, publish: true));
            }

            return SetAll(show, publish);
        }

        var index = part is null ? -1 : modelNamesWit.IndexOf(part);
        if (index == -1)
        {
            return "No such part: " + (part ?? "none named");
        }

        SetShown(index, show, publish);
        return (show ? "Showing " : "Hiding ") + VoiceCommandActions.PartText(part!);
    }

    private string VideoCommand(SpeechResponse response)
    {
        if (response.FirstTraitValue(PlayPauseTrait) == Stop)
        {
            return actions.StopVideo();
        }

        var video = response.FirstEntityValue(VideoEntity);
        var index = video is null ? -1 : videoNamesWit.IndexOf(video);
        return index == -1 ? "No such video found" : actions.Play(index, video!);
    }

    private string SetAll(bool show, bool publish)
    {
        for (var i = 0; i < modelNamesWit.Count; i++)
        {
            SetShown(i, show, publish);
        }

        return show ? "Showing every part" : "Hiding every part";
    }

    private void SetShown(int index, bool show, bool publish)
    {
        if (!publish)
        {
            mqtt?.ApplyShown(index, show);
        }
        else if (show)
        {
            mqtt?.ShowModel(index);
        }
        else
        {
            mqtt?.HideModel(index);
        }
    }

    /// <summary>Holds <paramref name="run"/> until a "yes" comes within <see cref="ConfirmSeconds"/>.</summary>
    private string Ask(string question, Func<string> run)
    {
        _pending = new Pending(question, run, Scene.Time.RealTime + ConfirmSeconds);
        return $"Say \"yes\" to {question}";
    }

    private string Answer(bool yes)
    {
        if (_pending is not { } pending)
        {
            return "Nothing to confirm";
        }

        _pending = null;
        return yes ? pending.Run() : "Cancelled: " + pending.Question;
    }

    private string Fill(VoiceCommandForm form)
    {
        var say = form.Say;
        say = say.Replace("<part>", modelNamesWit.Count > 0 ? modelNamesWit[0] : "part", StringComparison.Ordinal);
        say = say.Replace("<video>", videoNamesWit.Count > 0 ? videoNamesWit[0] : "video", StringComparison.Ordinal);
        say = say.Replace("<direction>", "sagittal / axial / coronal", StringComparison.Ordinal);
        return say.Replace("<toward>", "forward / back / up / down", StringComparison.Ordinal);
    }

    private void Report(string logLine, string shown)
    {
        Scene.Log.Info(logLine);
        Say(shown);
    }

    private void Say(string text)
    {
        if (feedbackText is not null)
        {
            feedbackText.Text = text;
        }

        feedbackCooldown = FeedbackSeconds;
    }

    private void SetTranscription(string text)
    {
        if (transcriptionText is not null)
        {
            transcriptionText.Text = text;
        }
    }

    private sealed record Pending(string Question, Func<string> Run, double Until);
}
