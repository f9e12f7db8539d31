using System.Globalization;
using System.Runtime.InteropServices;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// Spoken commands recognised on the machine by pocketsphinx with its US-English model, restricted to the grammar of the
/// commands. Each utterance is heard on a thread of its own, from the default capture device or from a sound file; it
/// ends when the decoder hears speech stop, when the audio ends, or after <see cref="MaxUtteranceSeconds"/>.
/// </summary>
internal sealed class PocketSphinxRecognizer : ISpeechRecognizer
{
    public const double MaxUtteranceSeconds = 10;

    /// <summary>How long to wait for the user to start speaking.</summary>
    public const double NoSpeechSeconds = 5;

    // 64 ms of audio: short enough for the running transcription to follow the voice.
    private const int BlockSamples = 1024;

    private readonly CommandVocabulary _vocabulary;
    private readonly string _modelDirectory;
    private readonly string? _soundFile;
    private readonly EngineLog _log;
    private readonly DirectoryInfo _files;
    private readonly Lock _lifecycle = new();

    // Held while an utterance is heard, so the decoder is not freed under it.
    private readonly Lock _gate = new();
    private Task<PocketSphinxDecoder>? _decoder;
    private int _listening;
    private volatile bool _disposed;

    /// <param name="soundFile">Hear every utterance from this file instead of the capture device.</param>
    public PocketSphinxRecognizer(CommandVocabulary vocabulary, string modelDirectory, string? soundFile, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(log);
        _vocabulary = vocabulary;
        _modelDirectory = modelDirectory;
        _soundFile = soundFile;
        _log = log;
        _files = Directory.CreateTempSubdirectory("velacortex-speech-");
        log.Info("Spoken commands: pocketsphinx, hearing " + (soundFile is null ? "the default capture device" : soundFile));
    }

    /// <summary>Why pocketsphinx cannot run here, or null when it can.</summary>
    public static string? Unavailable(string modelDirectory)
    {
        if (!PocketSphinxNative.IsInstalled())
        {
            return "libpocketsphinx is not installed (apt-get install pocketsphinx pocketsphinx-en-us sox)";
        }

        return File.Exists(DictionaryFile(modelDirectory)) && Directory.Exists(AcousticModel(modelDirectory))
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
        return new PocketSphinxDecoder(AcousticModel(modelDirectory), dictionaryFile, grammarFile);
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
        using var audio = SoxAudioInput.Open(_soundFile);
        var bytes = new byte[BlockSamples * sizeof(short)];
        var pending = 0;
        long samples = 0;
        var heardSpeech = false;
        var audioEnded = false;
        var running = "";
        decoder.StartUtterance();
        while (!_disposed)
        {
            var read = audio.Samples.Read(bytes, pending, bytes.Length - pending);
            if (read == 0)
            {
                audioEnded = true;
                break;
            }

            pending += read;
            var whole = pending / sizeof(short);
            decoder.Process(MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole * sizeof(short))));
            samples += whole;

            // An odd byte waits at the front for its other half.
            pending -= whole * sizeof(short);
            if (pending > 0)
            {
                bytes[0] = bytes[whole * sizeof(short)];
            }

            if (decoder.InSpeech)
            {
                heardSpeech = true;
            }
            else if (heardSpeech)
            {
                break;
            }

            var hypothesis = decoder.Hypothesis;
            if (hypothesis.Length > 0 && hypothesis != running)
            {
                running = hypothesis;
                partial(hypothesis);
            }

            var seconds = (double)samples / PocketSphinxDecoder.SampleRate;
            if (seconds >= MaxUtteranceSeconds || (!heardSpeech && seconds >= NoSpeechSeconds))
            {
                break;
            }
        }

        decoder.EndUtterance();
        var text = decoder.Hypothesis;
        if (text.Length == 0 && audioEnded && audio.ErrorsAtEnd() is { Length: > 0 } errors)
        {
            _log.Warning("Audio input: " + errors);
        }

        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Heard \"{text}\" in {(double)samples / PocketSphinxDecoder.SampleRate:0.00} s of audio"));
        return text;
    }
}
