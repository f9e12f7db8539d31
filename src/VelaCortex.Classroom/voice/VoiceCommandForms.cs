using static VelaCortex.Classroom.Voice.VoiceCommandNames;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// Every spoken and typed command, in the words teachers use, with the intent each stands for. The parser, the
/// recognizer's grammar, the help list and the closest command of a sentence not understood all come from this table.
/// </summary>
public static class VoiceCommandForms
{
    public static IReadOnlyList<VoiceCommandForm> All { get; } =
    [
        new(OpacityIntent, "(show | display | bring back) [the] <part>", "show the <part>", (ShowHideTrait, Show)),
        new(OpacityIntent, "(hide | remove) [the] <part>", "hide the <part>", (ShowHideTrait, Hide)),
        new(OpacityIntent, "(show | display | bring back) <all>", "show everything", (ShowHideTrait, Show)),
        new(OpacityIntent, "hide <all>", "hide everything", (ShowHideTrait, Hide)),
        new(VideoIntent, "(play | start) [the] <video> [video | clip]", "play the <video> video", (PlayPauseTrait, Play)),
        new(VideoIntent, "stop [the] [<video>] (video | clip)", "stop the video", (PlayPauseTrait, Stop)),
        new(SliceIntent, "(cut | slice) [the model] <direction>", "cut <direction>", (SliceTrait, "cut")),
        new(SliceIntent, "move [the] cut <toward>", "move the cut <toward> [a little]", (SliceTrait, "move")),
        new(SliceIntent, "move [the] cut <toward> a little", "move the cut <toward> [a little]", (SliceTrait, "move"), (AmountTrait, "little")),
        new(SliceIntent, "(remove | clear) [the] cut", "remove the cut", (SliceTrait, "remove")),
        new(MarkerIntent, "[put the] marker here", "marker here", (MarkerTrait, "here")),
        new(MarkerIntent, "[put the] marker away", "marker away", (MarkerTrait, "away")),
        new(SlideshowIntent, "next slide", "next slide", (SlideTrait, "next")),
        new(SlideshowIntent, "previous slide", "previous slide", (SlideTrait, "previous")),
        new(SlideshowIntent, "slide <number>", "slide three", (SlideTrait, "number")),
        new(VideoControlIntent, "pause [the] [video | clip]", "pause", (VideoControlTrait, "pause")),
        new(VideoControlIntent, "resume [the] [video | clip]", "resume", (VideoControlTrait, "resume")),
        new(VideoControlIntent, "skip forward", "skip forward", (VideoControlTrait, "skipforward")),
        new(VideoControlIntent, "skip back", "skip back", (VideoControlTrait, "skipback")),
        new(EnvironmentIntent, "next environment", "next environment", (EnvironmentTrait, "next")),
        new(EnvironmentIntent, "passthrough on", "passthrough on", (EnvironmentTrait, "passthrough_on")),
        new(EnvironmentIntent, "passthrough off", "passthrough off", (EnvironmentTrait, "passthrough_off")),
        new(ClassIntent, "new lesson", "new lesson", (ClassTrait, NewLesson)),
        new(ClassIntent, "undo", "undo", (ClassTrait, Undo)),
        new(ClassIntent, "everyone look here", "everyone look here", (ClassTrait, LookHere)),
        new(ClassIntent, "mute [the] students", "mute students", (ClassTrait, MuteStudents)),
        new(ClassIntent, "raise [my] hand", "raise hand", (ClassTrait, RaiseHand)),
        new(ClassIntent, "bring everyone to me", "bring everyone to me", (ClassTrait, BringEveryone)),
        new(HelpIntent, "(what can i say | help)", "what can I say"),
        new(ConfirmIntent, "yes", "yes", (AnswerTrait, Yes)),
        new(ConfirmIntent, "no", "no", (AnswerTrait, No)),
    ];
}
