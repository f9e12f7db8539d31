using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Voice;

public sealed class VoiceCommandOpacityTests
{
    private const double FrameSeconds = 1 / 72.0;

    public static TheoryData<Handedness, float, string, int> Gestures => new()
    {
        // hand, pinch strength, frames ('1' pinched, '0' open), activations
        { Handedness.Left, 1f, "1", 1 },
        { Handedness.Left, 1f, new string('1', 72 * 4), 1 },
        { Handedness.Left, 1f, "111000111", 2 },
        { Handedness.Left, 1f, "1010", 2 },
        { Handedness.Left, 0.7f, "111", 0 },
        { Handedness.Left, 0.71f, "111", 1 },
        { Handedness.Right, 1f, "111000111", 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_the_frame_in_which_a_left_index_pinch_begins_starts_listening(Handedness hand, float strength, string frames, int activations)
    {
        var voice = new VoiceHarness();
        var tracker = hand == Handedness.Left ? voice.Left : voice.Right;

        foreach (var frame in frames)
        {
            tracker.SetFingerPinchStrength(HandFinger.Index, frame == '1' ? strength : 0f);
            voice.Headset.StepFrames();
        }

        Assert.Equal(activations, voice.Recognizer.ListenCalls);
        Assert.Equal(activations, voice.Log.Count(LogLevel.Information, "Activating voice..."));
        Assert.Equal(activations, voice.Click.PlayCount);
        Assert.Equal(frames[^1] == '1' && activations > 0, voice.Commands.pinchState);
    }

    public static TheoryData<double?, double, bool, string> DisplayTimes => new()
    {
        // partial transcription at (s after the activation; null: none), checked at, symbol shown, label
        { null, 0.5, true, "" },
        { null, 1.95, true, "" },
        { null, 2.05, false, "" },
        { null, 10, false, "" },
        { 1.5, 1.6, true, "hide the" },
        { 1.5, 3.45, true, "hide the" },
        { 1.5, 3.55, false, "" },
    };

    [Theory]
    [MemberData(nameof(DisplayTimes))]
    public void The_symbol_and_the_transcription_stay_up_until_two_seconds_after_the_last_activation_or_partial(double? partialAt, double checkAt, bool shown, string label)
    {
        var voice = new VoiceHarness();
        voice.Left.SetFingerPinchStrength(HandFinger.Index, 1f);
        voice.Headset.StepFrames();
        voice.Left.SetFingerPinchStrength(HandFinger.Index, 0f);
        Assert.True(voice.Symbol.ActiveSelf);

        var frames = (int)Math.Round(checkAt / FrameSeconds);
        var partialFrame = partialAt is { } at ? (int)Math.Round(at / FrameSeconds) : -1;
        for (var frame = 1; frame <= frames; frame++)
        {
            if (frame == partialFrame)
            {
                voice.Recognizer.Hear(["hide the"], "hide the thalamus");
            }

            voice.Headset.StepFrames();
        }

        Assert.Equal(shown, voice.Symbol.ActiveSelf);
        Assert.Equal(label, voice.Transcription.Text);
    }

    public static TheoryData<string?, string?, string, string[], string[], string> ModelCommands => new()
    {
        // model entity, show_hide trait, parts shown before ("sss": all three), parts shown after, payloads published, feedback
        { "all", "show", "hhh", ["s", "s", "s"], ["brain 0 100", "brain 1 100", "brain 2 100"], "Showing every part" },
        { "cerebellum", "show", "hhh", ["h", "s", "h"], ["brain 1 100"], "Showing the cerebellum" },
        { "cerebellum", "show", "sss", ["s", "s", "s"], ["brain 1 100"], "Showing the cerebellum" },
        { "thalamus", null, "sss", ["s", "s", "h"], ["brain 2 0"], "Hiding the thalamus" },
        { "thalamus", "maybe", "sss", ["s", "s", "h"], ["brain 2 0"], "Hiding the thalamus" },
        { "Cerebellum", "show", "hhh", ["h", "h", "h"], [], "No such part: Cerebellum" },
        { "hippocampus", "show", "hhh", ["h", "h", "h"], [], "No such part: hippocampus" },
        { null, "show", "hhh", ["h", "h", "h"], [], "No such part: none named" },
    };

    [Theory]
    [MemberData(nameof(ModelCommands))]
    public void The_teachers_opacity_commands_show_or_hide_the_named_parts_for_the_class_and_say_so(string? part, string? trait, string before, string[] after, string[] published, string feedback)
    {
        var voice = new VoiceHarness();
        SetShown(voice, before);

        voice.Analyse("opacity_control", "model:model", part, "show_hide", trait);

        Assert.Equal(after, Shown(voice));
        Assert.Equal(published, voice.Published);
        Assert.Equal(feedback, voice.Feedback.Text);
        Assert.Equal(["Heard \"test\": " + feedback], voice.LogMessages);
    }

    [Theory]
    [InlineData("cerebellum", "show", "hhh", "hsh", "Only on your headset: Showing the cerebellum")]
    [InlineData("all", "hide", "sss", "hhh", "Only on your headset: Hiding every part")]
    [InlineData("all", "show", "hsh", "sss", "Only on your headset: Showing every part")]
    public void A_students_opacity_command_changes_only_that_students_view_and_publishes_nothing(string part, string trait, string before, string after, string feedback)
    {
        var voice = new VoiceHarness(teacher: false);
        SetShown(voice, before);

        voice.Analyse("opacity_control", "model:model", part, "show_hide", trait);

        Assert.Equal(after, string.Concat(Shown(voice)));
        Assert.Empty(voice.Headset.Client.Published);
        Assert.Equal(feedback, voice.Feedback.Text);
    }

    [Theory]
    [InlineData("video", "play_pause", "play", "Only the teacher can play, pause or skip videos")]
    [InlineData("slice", "slice", "cut", "Only the teacher can cut the model")]
    [InlineData("slideshow", "slide", "next", "Only the teacher can change the slides")]
    [InlineData("class", "class", "new_lesson", "Only the teacher can do that for the class")]
    [InlineData("class", "class", "bring_everyone", "Only the teacher can bring everyone together")]
    public void A_student_is_told_that_only_the_teacher_can_steer_the_class(string intent, string trait, string value, string feedback)
    {
        var voice = new VoiceHarness(teacher: false);

        voice.Analyse(intent, "video:video", "coronal", trait, value);

        Assert.Equal("idle", voice.ScreenState);
        Assert.Empty(voice.Headset.Client.Published);
        Assert.Equal(feedback, voice.Feedback.Text);
    }

    [Fact]
    public void A_students_raise_hand_runs_the_headsets_own_hand_action_and_publishes_nothing_itself()
    {
        var voice = new VoiceHarness(teacher: false);
        var raised = 0;
        voice.Commands.actions.SetClassAction("raise_hand", () => "Raising your hand #" + (++raised).ToString(System.Globalization.CultureInfo.InvariantCulture));

        voice.Speech.Submit("raise my hand");

        Assert.Equal(1, raised);
        Assert.Equal("Raising your hand #1", voice.Feedback.Text);
        Assert.Empty(voice.Headset.Client.Published);
    }

    [Theory]
    [InlineData("yes", "hhh", "Hiding every part", 3)]
    [InlineData("no", "sss", "Cancelled: hide the whole model", 0)]
    [InlineData("show the cerebellum", "sss", "Showing the cerebellum", 1)]
    public void Hiding_the_whole_model_waits_for_a_yes(string answer, string after, string feedback, int published)
    {
        var voice = new VoiceHarness();
        SetShown(voice, "sss");

        voice.Speech.Submit("hide everything");

        Assert.Equal("sss", string.Concat(Shown(voice)));
        Assert.Empty(voice.Published);
        Assert.Equal("Say \"yes\" to hide the whole model", voice.Feedback.Text);

        voice.Speech.Submit(answer);

        Assert.Equal(after, string.Concat(Shown(voice)));
        Assert.Equal(published, voice.Published.Count());
        Assert.Equal(feedback, voice.Feedback.Text);
        Assert.Null(voice.Commands.PendingQuestion);
    }

    [Fact]
    public void A_question_not_answered_within_ten_seconds_is_forgotten()
    {
        var voice = new VoiceHarness();
        SetShown(voice, "sss");
        voice.Speech.Submit("hide everything");

        voice.StepSeconds(VoiceCommandOpacity.ConfirmSeconds + 0.5);
        voice.Speech.Submit("yes");

        Assert.Equal("sss", string.Concat(Shown(voice)));
        Assert.Equal("Nothing to confirm", voice.Feedback.Text);
    }

    [Theory]
    [InlineData("hide the thalamus now", "Not understood: \"hide the thalamus now\". Closest command: \"hide the thalamus\"")]
    [InlineData("good morning everyone", "Not understood: \"good morning everyone\". Closest command: \"everyone look here\"")]
    [InlineData("", "Nothing understood: pinch and say it again, or press Enter to type")]
    public void A_sentence_not_understood_does_nothing_and_says_so_with_the_closest_command(string said, string feedback)
    {
        var voice = new VoiceHarness();

        voice.Speech.Submit(said);

        Assert.Empty(voice.Published);
        Assert.Equal(feedback, voice.Feedback.Text);
        Assert.DoesNotContain(voice.LogMessages, line => line.Contains('{', StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "\"hide the cerebrum\"", "\"cut sagittal / axial / coronal\"")]
    [InlineData(false, "\"hide the cerebrum\"", null)]
    [InlineData(false, "\"raise hand\"", null)]
    public void What_can_I_say_lists_the_commands_that_work_for_the_role(bool teacher, string listed, string? teacherOnly)
    {
        var voice = new VoiceHarness(teacher);

        voice.Speech.Submit("What can I say?");

        Assert.Contains(listed, voice.Help.Text, StringComparison.Ordinal);
        Assert.Equal(teacherOnly is not null, voice.Help.Text.Contains("cut sagittal", StringComparison.Ordinal));
        voice.StepSeconds(VoiceCommandOpacity.HelpSeconds + 0.5);
        Assert.Equal("", voice.Help.Text);
    }

    [Fact]
    public void Without_a_microphone_a_pinch_says_so_in_words_and_offers_typing()
    {
        var voice = new VoiceHarness();
        voice.Speech.Recognizer = null;

        voice.Left.SetFingerPinchStrength(HandFinger.Index, 1f);
        voice.Headset.StepFrames();

        Assert.Equal("No microphone: press Enter and type the command", voice.Feedback.Text);
    }

    [Fact]
    public void All_with_no_listed_model_names_changes_and_publishes_nothing()
    {
        var voice = new VoiceHarness();
        voice.Commands.modelNamesWit = [];
        voice.ClearCalls();

        voice.Analyse("opacity_control", "model:model", "all", "show_hide", "show");

        Assert.Empty(voice.Published);
        Assert.All(voice.Headset.Receiver.models, m => Assert.False(m.ActiveSelf));
    }

    public static TheoryData<string?, string?, string, string, string> VideoCommands => new()
    {
        // video entity, play_pause trait, screen before ("idle", "play i", "pause i": clip i played 5 s, then paused,
        // "ended i": clip i played to its end), screen after, feedback
        { "coronal", "play", "idle", "playing Clip 0 at 0", "Playing the coronal video" },
        { "sagittal", null, "play 0", "playing Clip 1 at 0", "Playing the sagittal video" },
        { "coronal", null, "play 0", "playing Clip 0 at 5", "The coronal video is already playing" },
        { "coronal", null, "pause 0", "playing Clip 0 at 0", "Playing the coronal video" },
        { "coronal", null, "ended 0", "playing Clip 0 at 0", "Playing the coronal video" },
        { "coronal", "stop", "play 1", "idle", "Stopping the video" },
        { "coronal", "stop", "idle", "idle", "No video is playing" },
        { null, "stop", "play 1", "idle", "Stopping the video" },
        { null, "stop", "pause 1", "idle", "Stopping the video" },
        { null, "stop", "ended 1", "paused Clip 1 at 20", "The video has already ended" },
        { null, "stop", "idle", "idle", "No video is playing" },
        { "banana", "play", "play 0", "playing Clip 0 at 5", "No such video found" },
        { null, null, "idle", "idle", "No such video found" },
        { "Coronal", "play", "idle", "idle", "No such video found" },
    };

    [Theory]
    [MemberData(nameof(VideoCommands))]
    public void Video_commands_start_the_named_clip_or_stop_the_one_playing_and_never_toggle_the_other_way(string? video, string? trait, string before, string after, string feedback)
    {
        var voice = new VoiceHarness();
        if (before != "idle")
        {
            voice.Rig.Screen.PlayClip(before[^1] - '0');
            voice.Rig.Player.Time = 5;
            if (before.StartsWith("pause", StringComparison.Ordinal))
            {
                voice.Rig.Screen.PauseResumeVideo();
            }
            else if (before.StartsWith("ended", StringComparison.Ordinal))
            {
                voice.Rig.Run("end");
            }
        }

        voice.ClearCalls();

        voice.Analyse("video", "video:video", video, "play_pause", trait);

        Assert.Equal(after, voice.ScreenState);
        Assert.Equal(feedback, voice.Feedback.Text);
    }

    private static void SetShown(VoiceHarness voice, string shown)
    {
        var models = voice.Headset.Receiver.models;
        for (var i = 0; i < models.Length; i++)
        {
            models[i].SetActive(shown[i] == 's');
        }

        voice.ClearCalls();
    }

    private static IEnumerable<string> Shown(VoiceHarness voice) => voice.Headset.Receiver.models.Select(m => m.ActiveSelf ? "s" : "h");
}
