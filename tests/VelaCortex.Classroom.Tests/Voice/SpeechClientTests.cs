using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Voice;

public sealed class SpeechClientTests
{
    [Fact]
    public void What_the_recognizer_hears_on_its_thread_reaches_the_label_and_the_model_in_the_next_frame_in_order()
    {
        var voice = new VoiceHarness();
        var partials = new List<string>();
        voice.Speech.PartialTranscription += partials.Add;
        voice.Speech.Activate();

        voice.Recognizer.Hear(["hide", "hide the", "hide the cerebellum"], "hide the cerebellum");
        Assert.Empty(partials);
        Assert.DoesNotContain(voice.Log.Lines, l => l.Message.StartsWith("Heard ", StringComparison.Ordinal));

        voice.Headset.StepFrames();
        Assert.Equal(["hide", "hide the", "hide the cerebellum"], partials);
        Assert.Equal("hide the cerebellum", voice.Transcription.Text);
        Assert.True(voice.Symbol.ActiveSelf);
        Assert.Equal(["brain 1 0"], voice.Published);
    }

    [Fact]
    public void A_typed_command_shows_as_it_is_typed_and_applies_when_sent_without_waiting_for_a_frame()
    {
        var voice = new VoiceHarness();
        voice.Headset.Receiver.models[2].SetActive(false);

        voice.Speech.Type("show the thal");
        Assert.Equal("show the thal", voice.Transcription.Text);
        Assert.True(voice.Symbol.ActiveSelf);

        voice.Speech.Submit("show the thalamus");
        Assert.True(voice.Headset.Receiver.models[2].ActiveSelf);
        Assert.Equal(["brain 2 100"], voice.Published);
        Assert.Equal(0, voice.Recognizer.ListenCalls);
    }

    [Fact]
    public void A_second_activation_while_an_utterance_is_heard_is_refused_and_logged()
    {
        var voice = new VoiceHarness();

        voice.Speech.Activate();
        voice.Speech.Activate();

        Assert.Equal(2, voice.Recognizer.ListenCalls);
        Assert.Equal(1, voice.Log.Count(LogLevel.Information, "Still listening to the last utterance"));
    }

    [Fact]
    public void Without_a_recognizer_activation_says_to_type_and_typed_commands_still_work()
    {
        var voice = new VoiceHarness();
        voice.Speech.Recognizer = null;

        voice.Speech.Activate();
        voice.Speech.Submit("hide everything");
        voice.Speech.Submit("yes");

        Assert.True(voice.Log.Contains(LogLevel.Warning, "No speech recognizer: type the command instead"));
        Assert.Equal(["brain 0 0", "brain 1 0", "brain 2 0"], voice.Published);
    }

    [Fact]
    public void Quitting_ends_the_recognizer()
    {
        var voice = new VoiceHarness();

        voice.Headset.Scene.RunQuitHooks();

        Assert.True(voice.Recognizer.Disposed);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_microphone_permission_is_requested_at_start_only_when_not_granted(bool granted, int requests)
    {
        var permissions = new FakePermissions(granted);
        var voice = new VoiceHarness();
        voice.Headset.Scene.CreateObject("Permission").AddComponent(new AskMicPerm { Permissions = permissions });

        voice.Headset.StepFrames();

        Assert.Equal(["android.permission.RECORD_AUDIO"], permissions.Checked);
        Assert.Equal(requests, permissions.Requested.Count(p => p == "android.permission.RECORD_AUDIO"));
        Assert.Equal(requests, permissions.Requested.Count);
    }

    private sealed class FakePermissions(bool granted) : IMicrophonePermission
    {
        public List<string> Checked { get; } = [];

        public List<string> Requested { get; } = [];

        public bool IsGranted(string permission)
        {
            Checked.Add(permission);
            return granted;
        }

        public void Request(string permission) => Requested.Add(permission);
    }
}
