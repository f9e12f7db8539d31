namespace VelaCortex.Benchmarks;

/// <summary>
/// The sentences and voices of the voice accuracy measurement, each sentence with its kind and the action a teacher
/// means by it ("none": nothing should happen). Two sets that share no sentence and no voice: the tuning set, on which
/// the recognizer's thresholds are chosen (the tests' sentences and voice are among it), and the held-out set, which
/// the reported table measures.
/// </summary>
public static class VoiceTrialSentences
{
    public const string InGrammar = "in-grammar";
    public const string NewCommands = "new commands";
    public const string Paraphrases = "paraphrases";
    public const string Unsupported = "unsupported";
    public const string SmallTalk = "small talk";
    public const string None = "none";

    /// <summary>The held-out sentences, none of them a sentence the tests use.</summary>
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

    /// <summary>The sentences the thresholds are tuned on.</summary>
    public static IReadOnlyList<(string Kind, string Sentence, string Action)> Tuning { get; } =
    [
        (InGrammar, "hide the thalamus", "hide thalamus"),
        (InGrammar, "show the cerebellum", "show cerebellum"),
        (InGrammar, "hide the cerebrum", "hide cerebrum"),
        (InGrammar, "hide the brainstem", "hide brainstem"),
        (InGrammar, "display the hippocampus and amygdala", "show hippocampus and amygdala"),
        (InGrammar, "hide the basal ganglia", "hide basal ganglia"),
        (InGrammar, "show everything", "show all"),
        (InGrammar, "hide everything", "hide all"),
        (InGrammar, "play the coronal video", "play coronal"),
        (InGrammar, "stop the video", "stop video"),
        (InGrammar, "start the axial video", "play axial"),

        (NewCommands, "cut coronal", "cut coronal"),
        (NewCommands, "slice the model axial", "cut axial"),
        (NewCommands, "move the cut back a little", "move cut back a little"),
        (NewCommands, "move the cut left", "move cut left"),
        (NewCommands, "clear the cut", "remove cut"),
        (NewCommands, "put the marker here", "marker here"),
        (NewCommands, "next slide", "next slide"),
        (NewCommands, "slide five", "slide 5"),
        (NewCommands, "pause the video", "pause"),
        (NewCommands, "resume the clip", "resume"),
        (NewCommands, "skip back", "skip back"),
        (NewCommands, "passthrough on", "passthrough on"),
        (NewCommands, "hide the amygdala", "hide hippocampus and amygdala"),
        (NewCommands, "everyone look here", "look here"),
        (NewCommands, "mute the students", "mute students"),
        (NewCommands, "new lesson", "new lesson"),
        (NewCommands, "undo", "undo"),
        (NewCommands, "bring back the cerebellum", "show cerebellum"),
        (NewCommands, "raise my hand", "raise hand"),
        (NewCommands, "bring everyone to me", "bring everyone"),

        (Paraphrases, "hide the thalamus please", "hide thalamus"),
        (Paraphrases, "can you show the brainstem", "show brainstem"),
        (Paraphrases, "turn on passthrough", "passthrough on"),
        (Paraphrases, "go back one slide", "previous slide"),
        (Paraphrases, "get rid of the cut", "remove cut"),
        (Paraphrases, "stop playing", "stop video"),

        (Unsupported, "spin the brain around", None),
        (Unsupported, "make the model smaller", None),
        (Unsupported, "highlight the hippocampus", None),
        (Unsupported, "open the settings", None),
        (Unsupported, "record this lesson", None),
        (Unsupported, "switch to the other room", None),
        (Unsupported, "show me the answer key", None),
        (Unsupported, "lower the sound", None),

        (SmallTalk, "hello class", None),
        (SmallTalk, "open your books please", None),
        (SmallTalk, "today we look at the brain", None),
        (SmallTalk, "is everybody ready", None),
        (SmallTalk, "who wants to try", None),
        (SmallTalk, "that was a very good answer", None),
        (SmallTalk, "right", None),
        (SmallTalk, "so this is the front of the brain", None),
        (SmallTalk, "please be quiet for a moment", None),
        (SmallTalk, "does that make sense", None),
        (SmallTalk, "let me show you something", None),
        (SmallTalk, "see you next week", None),
    ];

    /// <summary>The espeak-ng voices the thresholds are tuned on: the tests' voice and three others, none of the held-out ones.</summary>
    public static IReadOnlyList<string> TuningVoices { get; } = ["en-us+m1", "en-us+f2", "en-gb-x-rp", "en-gb-scotland"];
}
