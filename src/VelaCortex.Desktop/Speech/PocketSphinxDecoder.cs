using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// One pocketsphinx decoder for 16 kHz, 16-bit mono audio, restricted to a JSGF grammar over a pronunciation dictionary.
/// Not thread-safe: one utterance at a time, from one thread.
/// </summary>
internal sealed unsafe class PocketSphinxDecoder : IDisposable
{
    public const int SampleRate = 16000;

    // sphinxbase's log is one FILE for the whole process: "-logfn" opens a new one and fcloses the one before, while another
    // decoder's thread may be writing a line to it (a write into freed memory that corrupts the heap). The log is turned
    // off once, before the first decoder, and no decoder opens one.
    private static readonly Lazy<bool> LogSilenced = new(static () =>
    {
        PocketSphinxNative.err_set_logfp(IntPtr.Zero);
        return true;
    });

    private IntPtr _config;
    private IntPtr _decoder;

    /// <param name="acousticModel">The acoustic model's directory (Debian's: /usr/share/pocketsphinx/model/en-us/en-us).</param>
    /// <param name="dictionaryFile">Pronunciations of every word of the grammar.</param>
    /// <param name="grammarFile">The JSGF grammar of what may be said.</param>
    /// <exception cref="InvalidOperationException">The decoder refused the model, dictionary or grammar.</exception>
    public PocketSphinxDecoder(string acousticModel, string dictionaryFile, string grammarFile)
    {
        string[] arguments =
        [
            "-hmm", acousticModel,
            "-dict", dictionaryFile,
            "-jsgf", grammarFile,
            "-samprate", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ];
        _ = LogSilenced.Value;
        _config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), arguments.Length, arguments, 1);
        if (_config == IntPtr.Zero)
        {
            throw new InvalidOperationException("pocketsphinx refused its settings for " + acousticModel);
        }

        _decoder = PocketSphinxNative.ps_init(_config);
        if (_decoder == IntPtr.Zero)
        {
            Dispose();
            throw new InvalidOperationException($"pocketsphinx could not load the model {acousticModel}, the dictionary {dictionaryFile} or the grammar {grammarFile}");
        }
    }

    /// <summary>Whether the last audio processed holds speech (the decoder's own voice-activity detection).</summary>
    public bool InSpeech => PocketSphinxNative.ps_get_in_speech(Decoder) != 0;

    /// <summary>The best sentence so far, "" when there is none.</summary>
    public string Hypothesis => Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(Decoder, out _)) ?? "";

    public void StartUtterance() => Check(PocketSphinxNative.ps_start_utt(Decoder), "start an utterance");

    public void Process(ReadOnlySpan<short> samples)
    {
        fixed (short* data = samples)
        {
            Check(PocketSphinxNative.ps_process_raw(Decoder, data, (nuint)samples.Length, 0, 0), "process audio");
        }
    }

    public void EndUtterance() => Check(PocketSphinxNative.ps_end_utt(Decoder), "end the utterance");

    public void Dispose()
    {
        if (_decoder != IntPtr.Zero)
        {
            // Both return the count of references left; this decoder held the only one.
            _ = PocketSphinxNative.ps_free(_decoder);
            _decoder = IntPtr.Zero;
        }

        if (_config != IntPtr.Zero)
        {
            _ = PocketSphinxNative.cmd_ln_free_r(_config);
            _config = IntPtr.Zero;
        }
    }

    private IntPtr Decoder => _decoder != IntPtr.Zero ? _decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    private static void Check(int result, string what)
    {
        if (result < 0)
        {
            throw new InvalidOperationException($"pocketsphinx could not {what} ({result})");
        }
    }
}
