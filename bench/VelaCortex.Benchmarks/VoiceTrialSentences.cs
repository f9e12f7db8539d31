namespace VelaCortex.Benchmarks;

/// <summary>
/// The held-out sentences of the voice accuracy measurement, none of them a sentence the tests use, each with its kind
/// and the action a teacher means by it ("none": nothing should happen).
/// </summary>
public static class VoiceTrialSentences
{
    public const string InGrammar = "in-grammar";
    public const string NewCommands = "new commands";
    public const string Paraphrases = "paraphrases";
    public const string Unsupported = "unsupported";
    public const string SmallTalk = "small talk";
    public const string None = "none";

    public static IReadOnlyList<(string Kind, string Sentence, string Action)> All { get; } =
    [
        (InGrammar, "hide the cerebellum", "hide cerebellum"),
        (InGrammar, "show the thalamus", "show thalamus"),
        (InGrammar, "show the brainstem", "show brainstem"),
        (InGrammar, "show the basal ganglia", "show basal ganglia"),
        (InGrammar, "display the cerebrum", "show cerebrum"),
        (InGrammar, "display everything", "show all"),
        (InGrammar, "hide all", "hide all"),
        (InGrammar, "play the axial video", "play axial"),
        (InGrammar, "start the sagittal clip", "play sagittal"),
        (InGrammar, "stop the clip", "stop video"),

        (NewCommands, "cut sagittal", "cut sagittal"),
        (NewCommands, "cut axial", "cut axial"),
        (NewCommands, "cut coronal", "cut coronal"),
        (NewCommands, "move the cut forward", "move cut forward"),
        (NewCommands, "move the cut up a little", "move cut up a little"),
        (NewCommands, "remove the cut", "remove cut"),
        (NewCommands, "marker here", "marker here"),
        (NewCommands, "marker away", "marker away"),
        (NewCommands, "next slide", "next slide"),
        (NewCommands, "previous slide", "previous slide"),
        (NewCommands, "slide three", "slide 3"),
        (NewCommands, "pause", "pause"),
        (NewCommands, "resume", "resume"),
        (NewCommands, "skip forward", "skip forward"),
        (NewCommands, "skip back", "skip back"),
        (NewCommands, "next environment", "next environment"),
        (NewCommands, "passthrough on", "passthrough on"),
        (NewCommands, "passthrough off", "passthrough off"),
        (NewCommands, "new lesson", "new lesson"),
        (NewCommands, "undo", "undo"),
        (NewCommands, "everyone look here", "look here"),
        (NewCommands, "mute students", "mute students"),
        (NewCommands, "hide the hippocampus", "hide hippocampus and amygdala"),
        (NewCommands, "show the amygdala", "show hippocampus and amygdala"),
        (NewCommands, "hide the brain stem", "hide brainstem"),
        (NewCommands, "bring back the thalamus", "show thalamus"),

        (Paraphrases, "please hide the cerebrum", "hide cerebrum"),
        (Paraphrases, "bring back everything", "show all"),
        (Paraphrases, "could you hide the thalamus", "hide thalamus"),
        (Paraphrases, "let's play the coronal video", "play coronal"),
        (Paraphrases, "go to the next slide", "next slide"),
        (Paraphrases, "take the cut away", "remove cut"),
        (Paraphrases, "put the marker away", "marker away"),
        (Paraphrases, "make the cerebellum disappear", "hide cerebellum"),

        (Unsupported, "rotate the model", None),
        (Unsupported, "make it bigger", None),
        (Unsupported, "zoom in on the thalamus", None),
        (Unsupported, "turn the lights off", None),
        (Unsupported, "open the quiz", None),
        (Unsupported, "show the answer", None),
        (Unsupported, "raise the volume", None),
        (Unsupported, "color the cerebrum red", None),

        (SmallTalk, "good morning everyone", None),
        (SmallTalk, "can everyone see the model", None),
        (SmallTalk, "let's get started", None),
        (SmallTalk, "any questions so far", None),
        (SmallTalk, "this part controls balance", None),
        (SmallTalk, "take a seat please", None),
        (SmallTalk, "look at the screen", None),
        (SmallTalk, "well done", None),
        (SmallTalk, "we will come back to this later", None),
        (SmallTalk, "who can tell me what this is", None),
        (SmallTalk, "okay", None),
        (SmallTalk, "thank you", None),
    ];

    /// <summary>espeak-ng voices none of the tests speak with.</summary>
    public static IReadOnlyList<string> Voices { get; } = ["en-us+f3", "en-gb+m3", "en-us-nyc", "en-029"];
}
