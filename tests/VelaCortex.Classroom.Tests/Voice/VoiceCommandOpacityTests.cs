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
            voice.Headset.Step();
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
        voice.Headset.Step();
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

            voice.Headset.Step();
        }

        Assert.Equal(shown, voice.Symbol.ActiveSelf);
        Assert.Equal(label, voice.Transcription.Text);
    }

    public static TheoryData<string?, string?, string, string[], string[]> ModelCommands => new()
    {
        // model entity, show_hide trait, parts shown before ("sss": all three), parts shown after, payloads published
        { "all", "show", "hhh", ["s", "s", "s"], ["brain 0 100", "brain 1 100", "brain 2 100"] },
        { "all", null, "sss", ["h", "h", "h"], ["brain 0 0", "brain 1 0", "brain 2 0"] },
        { "all", "hide", "shs", ["h", "h", "h"], ["brain 0 0", "brain 1 0", "brain 2 0"] },
        { "all", "Show", "sss", ["h", "h", "h"], ["brain 0 0", "brain 1 0", "brain 2 0"] },
        { "cerebellum", "show", "hhh", ["h", "s", "h"], ["brain 1 100"] },
        { "cerebellum", "show", "sss", ["s", "s", "s"], ["brain 1 100"] },
        { "thalamus", null, "sss", ["s", "s", "h"], ["brain 2 0"] },
        { "thalamus", "maybe", "sss", ["s", "s", "h"], ["brain 2 0"] },
        { "Cerebellum", "show", "hhh", ["h", "h", "h"], [] },
        { "hippocampus", "show", "hhh", ["h", "h", "h"], [] },
        { null, "show", "hhh", ["h", "h", "h"], [] },
    };

    [Theory]
    [MemberData(nameof(ModelCommands))]
    public void Opacity_commands_show_or_hide_the_named_parts_or_all_of_them_on_either_role(string? part, string? trait, string before, string[] after, string[] published)
    {
        foreach (var teacher in new[] { true, false })
        {
            var voice = new VoiceHarness(teacher);
            var models = voice.Headset.Receiver.models;
            for (var i = 0; i < models.Length; i++)
            {
                models[i].SetActive(before[i] == 's');
            }

            voice.ClearCalls();
            voice.Analyse("opacity_control", "model:model", part, "show_hide", trait);

            Assert.Equal(after, models.Select(m => m.ActiveSelf ? "s" : "h"));
            Assert.Equal(published, voice.Published);
            Assert.StartsWith("Got wit: {", voice.LogMessages.First(), StringComparison.Ordinal);
            Assert.Contains("opacity_control", voice.LogMessages);
            var unknown = part is not ("all" or "cerebellum" or "thalamus");
            Assert.Equal(unknown, voice.Log.Contains(LogLevel.Information, "No such entity found..."));
        }
    }

    [Fact]
    public void A_named_part_logs_its_entity_index_and_trait_and_an_unlisted_one_logs_minus_one()
    {
        var voice = new VoiceHarness();
        voice.ClearCalls();
        voice.Analyse("opacity_control", "model:model", "thalamus", "show_hide", "show");
        voice.Analyse("opacity_control", "model:model", "Thalamus", "show_hide", "show");

        var lines = voice.Log.Lines.Where(l => !l.Message.StartsWith("Got wit: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                new LogLine(LogLevel.Information, "opacity_control"),
                new LogLine(LogLevel.Warning, "Entity is thalamus"),
                new LogLine(LogLevel.Information, "2"),
                new LogLine(LogLevel.Information, "show"),
                new LogLine(LogLevel.Information, "opacity_control"),
                new LogLine(LogLevel.Warning, "Entity is Thalamus"),
                new LogLine(LogLevel.Information, "-1"),
                new LogLine(LogLevel.Information, "No such entity found..."),
            ],
            lines);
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

    [Theory]
    [InlineData(null)]
    [InlineData("greeting")]
    public void A_response_without_a_known_first_intent_is_only_logged(string? intent)
    {
        var voice = new VoiceHarness();
        voice.ClearCalls();

        voice.Analyse(intent, "model:model", "all", "show_hide", "show");
        voice.Commands.AnalyseResponse(new Platform.SpeechResponse("x", ["greeting", "opacity_control"]));

        Assert.Empty(voice.Published);
        Assert.Equal("idle", voice.ScreenState);
        Assert.Equal(intent is null ? 3 : 4, voice.Log.Lines.Count);
    }

    public static TheoryData<string?, string?, string, string, bool> VideoCommands => new()
    {
        // video entity, play_pause trait, screen before ("idle", "play i", "pause i": clip i played 5 s, then paused),
        // screen after, "No such video found" logged
        { "coronal", "play", "idle", "playing Clip 0 at 0", false },
        { "sagittal", null, "play 0", "playing Clip 1 at 0", false },
        { "coronal", null, "play 0", "idle", false },
        { "coronal", null, "pause 0", "playing Clip 0 at 0", false },
        { "coronal", "stop", "play 1", "idle", false },
        { "coronal", "stop", "idle", "idle", false },
        { null, "stop", "play 1", "idle", false },
        { null, "stop", "pause 1", "playing Clip 1 at 0", false },
        { null, "stop", "idle", "idle", true },
        { "banana", "stop", "play 2", "idle", false },
        { "banana", "play", "play 0", "playing Clip 0 at 5", true },
        { null, null, "idle", "idle", true },
        { "Coronal", "play", "idle", "idle", true },
        { "coronal", "STOP", "play 1", "playing Clip 0 at 0", false },
    };

    [Theory]
    [MemberData(nameof(VideoCommands))]
    public void Video_commands_start_the_named_clip_or_stop_the_one_playing(string? video, string? trait, string before, string after, bool notFound)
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
        }

        voice.ClearCalls();

        voice.Analyse("video", "video:video", video, "play_pause", trait);

        Assert.Equal(after, voice.ScreenState);
        Assert.Equal(notFound, voice.Log.Contains(LogLevel.Information, "No such video found"));
    }
}
