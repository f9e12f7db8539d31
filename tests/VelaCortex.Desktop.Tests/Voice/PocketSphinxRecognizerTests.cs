using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>Commands spoken into a sound file, heard by the real pocketsphinx decoder and understood by the parser.</summary>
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

    private async Task<(List<string> Partials, string Final)> HearAsync(string soundFile)
    {
        var log = new EngineLog();
        log.AddSink(_log);
        using var recognizer = new PocketSphinxRecognizer(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, soundFile, log);
        var partials = new List<string>();
        var final = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(recognizer.Listen(text => { lock (partials) { partials.Add(text); } }, final.SetResult));
        var heard = await final.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(_log.Lines, line => line.Level == LogLevel.Error);
        return (partials, heard);
    }
}
