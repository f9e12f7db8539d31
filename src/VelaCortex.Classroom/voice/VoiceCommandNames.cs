namespace VelaCortex.Classroom.Voice;

/// <summary>The intent, entity and trait names of spoken commands, and the values they compare against.</summary>
public static class VoiceCommandNames
{
    public const string OpacityIntent = "opacity_control";
    public const string ModelEntity = "model:model";
    public const string ShowHideTrait = "show_hide";
    public const string VideoIntent = "video";
    public const string VideoEntity = "video:video";
    public const string PlayPauseTrait = "play_pause";

    /// <summary>The model entity's value that stands for every listed part.</summary>
    public const string AllParts = "all";

    public const string Show = "show";
    public const string Hide = "hide";
    public const string Play = "play";
    public const string Stop = "stop";

    /// <summary>The cut: trait <see cref="SliceTrait"/> is "cut" (entity <see cref="DirectionEntity"/>), "move" (entity <see cref="TowardEntity"/>, trait <see cref="AmountTrait"/>) or "remove".</summary>
    public const string SliceIntent = "slice";
    public const string SliceTrait = "slice";
    public const string DirectionEntity = "direction:direction";
    public const string TowardEntity = "toward:toward";
    public const string AmountTrait = "amount";

    /// <summary>The marker: trait <see cref="MarkerTrait"/> is "here" or "away".</summary>
    public const string MarkerIntent = "marker";
    public const string MarkerTrait = "marker";

    /// <summary>The slideshow: trait <see cref="SlideTrait"/> is "next", "previous" or "number" (entity <see cref="SlideEntity"/>, counted from 1).</summary>
    public const string SlideshowIntent = "slideshow";
    public const string SlideTrait = "slide";
    public const string SlideEntity = "slide:number";

    /// <summary>The playing clip: trait <see cref="VideoControlTrait"/> is "pause", "resume", "skipforward" or "skipback".</summary>
    public const string VideoControlIntent = "video_control";
    public const string VideoControlTrait = "video_control";

    /// <summary>The surroundings: trait <see cref="EnvironmentTrait"/> is "next", "passthrough_on" or "passthrough_off".</summary>
    public const string EnvironmentIntent = "environment";
    public const string EnvironmentTrait = "environment";

    /// <summary>The lesson and the class: trait <see cref="ClassTrait"/> names the feature ("new_lesson", "undo", "look_here", "mute_students", "raise_hand", "bring_everyone").</summary>
    public const string ClassIntent = "class";
    public const string ClassTrait = "class";

    /// <summary>"What can I say?": the list of commands.</summary>
    public const string HelpIntent = "help";

    /// <summary>The answer to a question: trait <see cref="AnswerTrait"/> is "yes" or "no".</summary>
    public const string ConfirmIntent = "confirm";
    public const string AnswerTrait = "answer";
    public const string Yes = "yes";
    public const string No = "no";

    public const string NewLesson = "new_lesson";
    public const string Undo = "undo";
    public const string LookHere = "look_here";
    public const string MuteStudents = "mute_students";

    /// <summary>The one class feature a student's headset takes: its own hand.</summary>
    public const string RaiseHand = "raise_hand";
    public const string BringEveryone = "bring_everyone";
}
