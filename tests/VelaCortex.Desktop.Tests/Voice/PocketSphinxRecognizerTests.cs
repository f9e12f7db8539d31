using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>Commands spoken into a sound file, heard by the real pocketsphinx decoder and understood by the parser.</summary>
[Trait("Category", "Integration")]
public sealed class PocketSphinxRecognizerTests : IDisposable
{
    private static readonly CommandVocabulary Vocabulary = new(
        ["cerebrum", "cerebellum", "thalamus", "basal ganglia", "hippocampus and amygdala", "brainstem"],
        ["coronal", "sagittal"]);

    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-spoken-");
    private readonly LogCapture _log = new();

    public void Dispose() => _directory.Delete(recursive: true);

    [SkippableTheory]
    [InlineData("hide the thalamus", "opacity_control", "model:model", "thalamus", "show_hide", "hide")]
    [InlineData("show the cerebellum", "opacity_control", "model:model", "cerebellum", "show_hide", "show")]
    [InlineData("hide the cerebrum", "opacity_control", "model:model", "cerebrum", "show_hide", "hide")]
    [InlineData("hide the brainstem", "opacity_control", "model:model", "brainstem", "show_hide", "hide")]
    [InlineData("display the hippocampus and amygdala", "opacity_control", "model:model", "hippocampus and amygdala", "show_hide", "show")]
    [InlineData("hide the basal ganglia", "opacity_control", "model:model", "basal ganglia", "show_hide", "hide")]
    [InlineData("show everything", "opacity_control", "model:model", "all", "show_hide", "show")]
    [InlineData("play the coronal video", "video", "video:video", "coronal", "play_pause", "play")]
    [InlineData("stop the video", "video", "video:video", null, "play_pause", "stop")]
    [InlineData("stop the sagittal clip", "video", "video:video", "sagittal", "play_pause", "stop")]
    [InlineData("raise my hand", "class", "model:model", null, "class", "raise_hand")]
    [InlineData("bring everyone to me", "class", "model:model", null, "class", "bring_everyone")]
    public async Task A_spoken_command_is_heard_word_for_word_and_understood(string sentence, string intent, string entity, string? value, string trait, string traitValue)
    {
        SpokenCommand.SkipUnlessInstalled();
        var (partials, heard) = await HearAsync(SpokenCommand.Say(sentence, _directory.FullName));

        Assert.True(sentence == heard, $"heard \"{heard}\"; {string.Join("; ", _log.Lines.Select(l => l.Message))}");
        Assert.NotEmpty(partials);
        var response = new VoiceCommandParser(Vocabulary).Parse(heard);
        Assert.Equal([intent], response.Intents);
        Assert.Equal(value, response.FirstEntityValue(entity));
        Assert.Equal(traitValue, response.FirstTraitValue(trait));
    }

    [SkippableFact]
    public async Task The_lessons_spoken_commands_are_mostly_taken_and_small_talk_mostly_rejected()
    {
        // The sentences the confidence threshold was set on; the accuracy benchmark measures it on others.
        string[] commands = ["cut coronal", "move the cut back a little", "next slide", "skip back", "passthrough on", "hide the amygdala", "everyone look here", "what can I say"];
        string[] smallTalk = ["hello class", "open your books please", "today we look at the brain", "is everybody ready", "who wants to try", "that was a very good answer"];
        SpokenCommand.SkipUnlessInstalled();
        var parser = new VoiceCommandParser(Vocabulary);

        var taken = new List<string>();
        foreach (var sentence in commands)
        {
            var (_, heard) = await HearAsync(SpokenCommand.Say(sentence, _directory.FullName));
            if (string.Equals(sentence, heard, StringComparison.OrdinalIgnoreCase) && parser.Parse(heard).Intents.Count == 1)
            {
                taken.Add(sentence);
            }
        }

        var accepted = new List<string>();
        foreach (var sentence in smallTalk)
        {
            var (_, heard) = await HearAsync(SpokenCommand.Say(sentence, _directory.FullName));
            if (heard.Length > 0)
            {
                accepted.Add($"\"{sentence}\" as \"{heard}\"");
            }
        }

        var log = string.Join("; ", _log.Lines.Select(l => l.Message).Where(m => m.StartsWith("Heard", StringComparison.Ordinal) || m.StartsWith("Rejected", StringComparison.Ordinal)));
        Assert.True(taken.Count >= 7, $"took {taken.Count} of {commands.Length} commands: {log}");
        Assert.True(accepted.Count <= 2, $"took small talk {string.Join(", ", accepted)}: {log}");
    }

    // A British voice between exact zeros: each of these was once heard as another command or as nothing.
    [SkippableTheory]
    [InlineData("hide the thalamus", "en-gb-x-rp", NoiseFloor.DigitalSilence)]
    [InlineData("slide five", "en-gb-x-rp", NoiseFloor.DigitalSilence)]
    [InlineData("display the hippocampus and amygdala", "en-gb-x-rp", NoiseFloor.DigitalSilence)]
    [InlineData("show the cerebellum", "en-gb-x-rp", NoiseFloor.DigitalSilence)]
    [InlineData("hide the thalamus", SpokenCommand.Voice, NoiseFloor.Noisy15Db)]
    [InlineData("mute the students", SpokenCommand.Voice, NoiseFloor.Noisy15Db)]
    [InlineData("put the marker here", SpokenCommand.Voice, NoiseFloor.Noisy15Db)]
    public async Task A_command_is_heard_between_exact_zeros_and_over_a_busy_rooms_noise(string sentence, string voice, NoiseFloor floor)
    {
        // No microphone records exact zeros, but a gated one or a generated sound file does; the decoder once forced
        // words into them.
        SpokenCommand.SkipUnlessInstalled();

        var (_, heard) = await HearAsync(SpokenUtterance.Say(sentence, voice, floor, _directory.FullName));

        Assert.True(sentence == heard, $"heard \"{heard}\"; {string.Join("; ", _log.Lines.Select(l => l.Message))}");
    }

    [SkippableFact]
    public void A_sound_is_heard_the_same_way_whatever_was_heard_before_it()
    {
        SpokenCommand.SkipUnlessInstalled();
        var command = SpokenCommand.Say("show the cerebellum", _directory.FullName);
        var loud = SpokenUtterance.Say("that was a very good answer", SpokenCommand.Voice, NoiseFloor.Noisy15Db, _directory.FullName);
        using var decoder = PocketSphinxRecognizer.CreateDecoder(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, _directory.FullName, new EngineLog());

        var first = HearWith(decoder, command);
        _ = HearWith(decoder, loud);
        var again = HearWith(decoder, command);

        Assert.Equal("show the cerebellum", first.Text);
        Assert.Equal((first.Text, first.Confidence), (again.Text, again.Confidence));
    }

    [SkippableFact]
    public async Task A_file_that_is_no_sound_ends_the_utterance_with_nothing_heard_and_says_why()
    {
        SpokenCommand.SkipUnlessInstalled();
        var notSound = Path.Combine(_directory.FullName, "notes.wav");
        await File.WriteAllTextAsync(notSound, "hide the thalamus");

        var (partials, heard) = await HearAsync(notSound);

        Assert.Equal("", heard);
        Assert.Empty(partials);
        Assert.Contains(_log.Lines, line => line.Level == LogLevel.Warning && line.Message.StartsWith("Audio input: ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_name_without_a_pronunciation_is_left_out_of_what_can_be_said_and_the_rest_is_heard()
    {
        SpokenCommand.SkipUnlessInstalled();
        var vocabulary = new CommandVocabulary(["frobnitz", "thalamus"], []);

        var (_, heard) = await HearAsync(SpokenCommand.Say("hide the thalamus", _directory.FullName), vocabulary);

        Assert.Equal("hide the thalamus", heard);
        Assert.True(_log.Contains(LogLevel.Warning, "No pronunciation for \"frobnitz\": it can be typed, not said"));
    }

    [SkippableFact]
    public async Task A_second_utterance_waits_for_the_first_to_end()
    {
        SpokenCommand.SkipUnlessInstalled();
        var log = new EngineLog();
        using var recognizer = new PocketSphinxRecognizer(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, SpokenCommand.Say("stop the video", _directory.FullName), log);
        var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(recognizer.Listen(_ => { }, first.SetResult));
        Assert.False(recognizer.Listen(_ => { }, _ => { }));
        Assert.Equal("stop the video", await first.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.True(recognizer.Listen(_ => { }, second.SetResult));
        Assert.Equal("stop the video", await second.Task.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [SkippableFact]
    public void Decoders_leave_the_process_wide_log_off_so_none_closes_a_log_file_another_is_writing()
    {
        SpokenCommand.SkipUnlessInstalled();
        using var first = PocketSphinxRecognizer.CreateDecoder(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, _directory.FullName, new EngineLog());
        using var second = PocketSphinxRecognizer.CreateDecoder(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, _directory.FullName, new EngineLog());

        Assert.Equal(IntPtr.Zero, PocketSphinxNative.err_get_logfp());
    }

    private static HeardUtterance HearWith(PocketSphinxDecoder decoder, string soundFile)
    {
        using var audio = SoxAudioInput.Open(soundFile);
        return UtteranceHearing.Hear(decoder, audio.Samples, _ => { }, () => false);
    }

    private async Task<(List<string> Partials, string Final)> HearAsync(string soundFile, CommandVocabulary? vocabulary = null)
    {
        var log = new EngineLog();
        log.AddSink(_log);
        using var recognizer = new PocketSphinxRecognizer(vocabulary ?? Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, soundFile, log);
        var partials = new List<string>();
        var final = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(recognizer.Listen(text => { lock (partials) { partials.Add(text); } }, final.SetResult));
        var heard = await final.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(_log.Lines, line => line.Level == LogLevel.Error);
        return (partials, heard);
    }
}
