using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>The recognizer's dictionary and grammar, and the desktop's microphone check, on small fixtures.</summary>
public sealed class SpeechPlatformTests : IDisposable
{
    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-speech-fixture-");

    public void Dispose() => _directory.Delete(recursive: true);

    [Fact]
    public void The_dictionary_keeps_the_wanted_words_with_their_alternatives_and_adds_our_own()
    {
        var file = Fixture("cmudict", "show SH OW\nshowed SH OW D\nthe DH AH\nthe(2) DH IY\nthalamus TH AE L AH M AH S\nhippocampus HH IH P OW K AE M P AH S\n");

        var dictionary = PronunciationDictionary.For(["show", "the", "cerebellum", "hippocampus", "frobnitz"], file);

        Assert.Equal(
            "cerebellum S EH R AH B EH L AH M\ncerebellum(2) S EH R IH B EH L AH M\n"
            + "hippocampus HH IH P OW K AE M P AH S\nhippocampus(2) HH IH P AH K AE M P AH S\n"
            + "show SH OW\nthe DH AH\nthe(2) DH IY\n",
            dictionary.Text());
        Assert.False(dictionary.Contains("frobnitz"));
        Assert.False(dictionary.Contains("thalamus"));
    }

    [Fact]
    public void The_grammar_holds_the_speakable_names_and_leaves_out_the_others()
    {
        var vocabulary = new CommandVocabulary(["Cerebellum", "frobnitz lobe", "hippocampus and amygdala"], ["coronal"]);
        var grammar = CommandGrammar.Build(vocabulary, word => word is not ("frobnitz" or "amygdala" or "passthrough"));

        Assert.Equal(["frobnitz lobe", "hippocampus and amygdala"], grammar.UnspeakableNames);
        Assert.Contains("<c1> = (hide | remove) [the] <part>;\n", grammar.Text, StringComparison.Ordinal);
        Assert.Contains("<part> = cerebellum | hippocampus;\n", grammar.Text, StringComparison.Ordinal);
        Assert.Contains("<video> = coronal;\n", grammar.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("passthrough", grammar.Text, StringComparison.Ordinal);
        Assert.StartsWith("#JSGF V1.0;\ngrammar commands;\npublic <command> = [please] (<c0> | <c1> |", grammar.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_videos_the_grammar_still_stops_the_video_and_leaves_out_playing_one()
    {
        var grammar = CommandGrammar.Build(new CommandVocabulary(["thalamus"], []), _ => true);

        Assert.Contains("= stop [the] (video | clip);\n", grammar.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("<video>", grammar.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("(play | start)", grammar.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Every_word_of_the_classrooms_commands_has_a_pronunciation()
    {
        SpokenCommand.SkipUnlessInstalled();
        var vocabulary = new CommandVocabulary(
            ["cerebrum", "cerebellum", "thalamus", "basal ganglia", "hippocampus and amygdala", "brainstem", "left hemisphere", "left frontal lobe",
                "left parietal lobe", "left temporal lobe", "left occipital lobe", "left limbic lobe and insula", "corpus callosum", "internal capsule",
                "fornix", "lateral ventricles", "third ventricle", "fourth ventricle"],
            ["axial", "coronal", "sagittal"]);
        var words = CommandGrammar.Words(vocabulary).Where(word => !word.All(char.IsDigit)).ToList();

        var dictionary = PronunciationDictionary.For(words, Path.Combine(DesktopSettings.DefaultVoiceModelDirectory, "cmudict-en-us.dict"));

        Assert.DoesNotContain(words, word => !dictionary.Contains(word));
    }

    [Theory]
    [InlineData(new[] { "Axial sweep", "Coronal sweep", "Sagittal sweep" }, new[] { "axial", "coronal", "sagittal" })]
    [InlineData(new[] { "Atlas regions, axial", "Atlas regions, coronal" }, new[] { "atlas regions axial", "atlas regions coronal" })]
    [InlineData(new[] { "Coronal", "!!" }, new[] { "coronal", "" })]
    [InlineData(new string[0], new string[0])]
    public void Clips_are_spoken_by_their_first_word_while_no_two_share_it(string[] clips, string[] spoken)
        => Assert.Equal(spoken, VoiceCommandPart.SpokenClipNames([.. clips.Select(name => new VideoClip(name, 10))]));

    public static TheoryData<string?, bool, string> DeviceLists => new()
    {
        // the kernel's device list (null: none), granted, what is logged
        { "00-00: ALC3246 Analog : ALC3246 Analog : playback 1 : capture 1\n00-03: HDMI 0 : HDMI 0 : playback 1\n", true, "Microphone: 00-00: ALC3246 Analog : ALC3246 Analog : playback 1 : capture 1" },
        { "00-03: HDMI 0 : HDMI 0 : playback 1\n", false, "" },
        { "", false, "" },
        { null, false, "" },
    };

    [Theory]
    [MemberData(nameof(DeviceLists))]
    public void The_microphone_counts_as_granted_when_a_capture_device_is_listed(string? devices, bool granted, string logged)
    {
        var capture = new LogCapture();
        var log = new EngineLog();
        log.AddSink(capture);
        var list = devices is null ? Path.Combine(_directory.FullName, "absent") : Fixture("pcm", devices);
        var permission = new DesktopMicrophonePermission(log, list);

        Assert.Equal(granted, permission.IsGranted("android.permission.RECORD_AUDIO"));
        Assert.Equal(logged, string.Join("\n", capture.Lines.Select(l => l.Message)));

        permission.Request("android.permission.RECORD_AUDIO");
        Assert.Contains(capture.Lines, l => l.Message.StartsWith("No microphone found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_file_stands_in_for_the_microphone()
    {
        var capture = new LogCapture();
        var log = new EngineLog();
        log.AddSink(capture);
        var wav = Fixture("spoken.wav", "RIFF");
        var settings = DesktopSettings.Load(["--voice-wav", wav], new Dictionary<string, string?>(), _directory.FullName);

        var permission = new DesktopMicrophonePermission(log, Path.Combine(_directory.FullName, "absent"), settings);

        Assert.True(permission.IsGranted("android.permission.RECORD_AUDIO"));
    }

    private string Fixture(string name, string text)
    {
        var path = Path.Combine(_directory.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }
}
