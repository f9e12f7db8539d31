using System.Globalization;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Audio;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// Spoken commands recognised on the machine by pocketsphinx with its US-English model, restricted to the grammar of the
/// commands. Each utterance is heard on a thread of its own, from the headset's microphone or from a sound file
/// (<see cref="UtteranceHearing"/>); a sentence the decoder is unsure of is heard as nothing.
/// </summary>
internal sealed class PocketSphinxRecognizer : ISpeechRecognizer
{
    private readonly CommandVocabulary _vocabulary;
    private readonly string _modelDirectory;
    private readonly string? _soundFile;
    private readonly MicrophoneCapture? _microphone;
    private readonly EngineLog _log;
    private readonly DirectoryInfo _files;
    private readonly Lock _lifecycle = new();

    // Held while an utterance is heard, so the decoder is not freed under it.
    private readonly Lock _gate = new();
    private Task<PocketSphinxDecoder>? _decoder;
    private int _listening;
    private volatile bool _disposed;

    /// <param name="soundFile">Hear every utterance from this file instead of the microphone.</param>
    /// <param name="microphone">The headset's microphone, heard when there is no sound file.</param>
    public PocketSphinxRecognizer(CommandVocabulary vocabulary, string modelDirectory, string? soundFile, EngineLog log, MicrophoneCapture? microphone = null)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(log);
        if (soundFile is null && microphone is null)
        {
            throw new ArgumentException("a sound file or the microphone to hear");
        }

        _vocabulary = vocabulary;
        _modelDirectory = modelDirectory;
        _soundFile = soundFile;
        _microphone = microphone;
        _log = log;
        _files = Directory.CreateTempSubdirectory("velacortex-speech-");
        log.Info("Spoken commands: pocketsphinx, hearing " + (soundFile ?? "the microphone"));
    }

    /// <summary>Why pocketsphinx cannot run here, or null when it can.</summary>
    public static string? Unavailable(string modelDirectory)
    {
        if (!PocketSphinxNative.IsInstalled())
        {
            return "libpocketsphinx is not installed (apt-get install pocketsphinx pocketsphinx-en-us sox)";
        }

        return File.Exists(DictionaryFile(modelDirectory)) && Directory.Exists(AcousticModel(modelDirectory)) && File.Exists(PhoneModel(modelDirectory))
            ? null
            : $"no pocketsphinx model in {modelDirectory} (apt-get install pocketsphinx-en-us)";
    }

    /// <summary>A decoder for the commands of <paramref name="vocabulary"/>, its dictionary and grammar written to <paramref name="directory"/>.</summary>
    public static PocketSphinxDecoder CreateDecoder(CommandVocabulary vocabulary, string modelDirectory, string directory, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var dictionary = PronunciationDictionary.For(CommandGrammar.Words(vocabulary), DictionaryFile(modelDirectory));
        var grammar = CommandGrammar.Build(vocabulary, dictionary.Contains);
        foreach (var name in grammar.UnspeakableNames)
        {
            log.Warning($"No pronunciation for \"{name}\": it can be typed, not said");
        }

        var dictionaryFile = Path.Combine(directory, "commands.dict");
        var grammarFile = Path.Combine(directory, "commands.jsgf");
        File.WriteAllText(dictionaryFile, dictionary.Text());
        File.WriteAllText(grammarFile, grammar.Text);
        return new PocketSphinxDecoder(AcousticModel(modelDirectory), dictionaryFile, grammarFile, PhoneModel(modelDirectory));
    }

    public bool Listen(Action<string> partial, Action<string> final)
    {
        ArgumentNullException.ThrowIfNull(partial);
        ArgumentNullException.ThrowIfNull(final);
        Task<PocketSphinxDecoder> decoder;
        lock (_lifecycle)
        {
            if (_disposed || Interlocked.CompareExchange(ref _listening, 1, 0) != 0)
            {
                return false;
            }

            // The model loads with the first utterance, so a headset that is never spoken to never loads it.
            decoder = _decoder ??= Task.Run(() => CreateDecoder(_vocabulary, _modelDirectory, _files.FullName, _log));
        }

        _ = Task.Run(() => Hear(decoder, partial, final));
        return true;
    }

    public void Dispose()
    {
        Task<PocketSphinxDecoder>? decoder;
        lock (_lifecycle)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            decoder = _decoder;
        }

        // An utterance being heard stops at its next block of audio; the decoder is freed once it has.
        if (decoder is null)
        {
            _files.Delete(recursive: true);
        }
        else
        {
            decoder.ContinueWith(FreeDecoder, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void FreeDecoder(Task<PocketSphinxDecoder> loading)
    {
        lock (_gate)
        {
            if (loading.IsCompletedSuccessfully)
            {
                loading.GetAwaiter().GetResult().Dispose();
            }

            _files.Delete(recursive: true);
        }
    }

    private static string DictionaryFile(string modelDirectory) => Path.Combine(modelDirectory, "cmudict-en-us.dict");

    private static string AcousticModel(string modelDirectory) => Path.Combine(modelDirectory, "en-us");

    private static string PhoneModel(string modelDirectory) => Path.Combine(modelDirectory, "en-us-phone.lm.bin");

    private async Task Hear(Task<PocketSphinxDecoder> loading, Action<string> partial, Action<string> final)
    {
        var text = "";
        try
        {
            var decoder = await loading.ConfigureAwait(false);
            lock (_gate)
            {
                text = _disposed ? "" : HearOneUtterance(decoder, partial);
            }
        }
        catch (Exception error)
        {
            // Whatever went wrong (no sox, a missing model file, a native failure), the utterance ends with nothing heard.
            _log.Error("Speech recognition failed: " + (error.InnerException ?? error).Message);
        }
        finally
        {
            Volatile.Write(ref _listening, 0);
        }

        final(text);
    }

    private string HearOneUtterance(PocketSphinxDecoder decoder, Action<string> partial)
    {
        HeardUtterance heard;
        if (_soundFile is null)
        {
            using var microphone = new MicrophoneSpeechStream(_microphone!);
            heard = UtteranceHearing.Hear(decoder, microphone, partial, () => _disposed);
        }
        else
        {
            using var audio = SoxAudioInput.Open(_soundFile);
            heard = UtteranceHearing.Hear(decoder, audio.Samples, partial, () => _disposed);
            if (heard.Text.Length == 0 && heard.AudioEnded && audio.ErrorsAtEnd() is { Length: > 0 } errors)
            {
                _log.Warning("Audio input: " + errors);
            }
        }

        _log.Info(Describe(heard));
        return heard.Rejected ? "" : heard.Text;
    }

    /// <summary>The log line of an utterance: "Heard "hide the thalamus" in 2.10 s of audio (confidence -3)".</summary>
    public static string Describe(HeardUtterance heard)
    {
        var audio = string.Create(CultureInfo.InvariantCulture, $"in {heard.AudioSeconds:0.00} s of audio");
        var confidence = string.Create(CultureInfo.InvariantCulture, $"confidence {heard.Confidence:0}");
        if (heard.Text.Length == 0)
        {
            return "Heard nothing " + audio;
        }

        return heard.Rejected
            ? string.Create(CultureInfo.InvariantCulture, $"Rejected \"{heard.Text}\" {audio}: more like other speech ({confidence}, below {UtteranceHearing.MinimumConfidence:0})")
            : $"Heard \"{heard.Text}\" {audio} ({confidence})";
    }
}
