using System.Globalization;
using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// One pocketsphinx decoder for 16 kHz, 16-bit mono audio, restricted to a JSGF grammar over a pronunciation dictionary,
/// with a phone loop beside it (a second decoder, fed the same audio as it comes): the utterance decoded as any sequence
/// of English phones, against which the grammar's best path is scored. Not thread-safe: one utterance at a time, from
/// one thread.
/// </summary>
internal sealed unsafe class PocketSphinxDecoder : IDisposable
{
    public const int SampleRate = 16000;

    // sphinxbase's log is one FILE for the whole process: "-logfn" made each ps_init open a new one and fclose the one
    // before, while another decoder's thread could be writing a line to it (a write into freed memory that corrupts the
    // heap). The log is turned off once, before the first decoder, and no decoder opens one.
    private static readonly Lazy<bool> LogSilenced = new(static () =>
    {
        PocketSphinxNative.err_set_logfp(IntPtr.Zero);
        return true;
    });

    private Native _grammar;
    private Native _phones;

    /// <param name="acousticModel">The acoustic model's directory (Debian's: /usr/share/pocketsphinx/model/en-us/en-us).</param>
    /// <param name="dictionaryFile">Pronunciations of every word of the grammar.</param>
    /// <param name="grammarFile">The JSGF grammar of what may be said.</param>
    /// <param name="phoneModel">The phone language model of the phone loop (Debian's: /usr/share/pocketsphinx/model/en-us/en-us-phone.lm.bin).</param>
    /// <exception cref="InvalidOperationException">The decoder refused the model, dictionary, grammar or phone model.</exception>
    public PocketSphinxDecoder(string acousticModel, string dictionaryFile, string grammarFile, string phoneModel)
    {
        try
        {
            _grammar = Native.Create(acousticModel, dictionaryFile, ["-jsgf", grammarFile]);

            // Narrower beams than the decoder's own: a free phone loop is slow, and its best path only needs to be near.
            _phones = Native.Create(acousticModel, dictionaryFile, ["-allphone", phoneModel, "-beam", "1e-8", "-pbeam", "1e-8", "-lw", "2.0"]);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether the last audio processed holds speech (the decoder's own voice-activity detection).</summary>
    public bool InSpeech => PocketSphinxNative.ps_get_in_speech(Grammar) != 0;

    /// <summary>The best sentence so far, "" when there is none.</summary>
    public string Hypothesis => Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(Grammar, out _)) ?? "";

    /// <summary>The score of the best sentence so far (log-probability in the decoder's units; higher is likelier).</summary>
    public int Score
    {
        get
        {
            PocketSphinxNative.ps_get_hyp(Grammar, out var score);
            return score;
        }
    }

    /// <summary>The frames (10 ms each) of the utterance decoded so far.</summary>
    public int Frames => PocketSphinxNative.ps_get_n_frames(Grammar);

    private IntPtr Grammar => _grammar.Decoder != IntPtr.Zero ? _grammar.Decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    /// <summary>The score of the utterance so far decoded by the phone loop: how well any English speech explains it.</summary>
    public int PhoneLoopScore
    {
        get
        {
            PocketSphinxNative.ps_get_hyp(Phones, out var score);
            return score;
        }
    }

    private IntPtr Phones => _phones.Decoder != IntPtr.Zero ? _phones.Decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    public void StartUtterance()
    {
        Check(PocketSphinxNative.ps_start_utt(Grammar), "start an utterance");
        Check(PocketSphinxNative.ps_start_utt(Phones), "start an utterance of the phone loop");
    }

    public void Process(ReadOnlySpan<short> samples)
    {
        fixed (short* data = samples)
        {
            Check(PocketSphinxNative.ps_process_raw(Grammar, data, (nuint)samples.Length, 0, 0), "process audio");
            Check(PocketSphinxNative.ps_process_raw(Phones, data, (nuint)samples.Length, 0, 0), "process audio in the phone loop");
        }
    }

    public void EndUtterance()
    {
        Check(PocketSphinxNative.ps_end_utt(Grammar), "end the utterance");
        Check(PocketSphinxNative.ps_end_utt(Phones), "end the utterance of the phone loop");
    }

    public void Dispose()
    {
        _grammar.Free();
        _phones.Free();
    }

    private static void Check(int result, string what)
    {
        if (result < 0)
        {
            throw new InvalidOperationException($"pocketsphinx could not {what} ({result})");
        }
    }

    /// <summary>One native decoder and its settings.</summary>
    private struct Native
    {
        public IntPtr Config;
        public IntPtr Decoder;

        /// <summary>A decoder of <paramref name="acousticModel"/> with the search settings <paramref name="search"/> (-jsgf or -allphone and its file, beams).</summary>
        public static Native Create(string acousticModel, string dictionaryFile, string[] search)
        {
            string[] arguments =
            [
                "-hmm", acousticModel,
                "-dict", dictionaryFile,
                .. search,
                "-samprate", SampleRate.ToString(CultureInfo.InvariantCulture),
            ];
            _ = LogSilenced.Value;
            var native = new Native { Config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), arguments.Length, arguments, 1) };
            if (native.Config == IntPtr.Zero)
            {
                throw new InvalidOperationException("pocketsphinx refused its settings for " + acousticModel);
            }

            native.Decoder = PocketSphinxNative.ps_init(native.Config);
            if (native.Decoder == IntPtr.Zero)
            {
                native.Free();
                throw new InvalidOperationException($"pocketsphinx could not load the model {acousticModel}, the dictionary {dictionaryFile} or {search[1]}");
            }

            return native;
        }

        public void Free()
        {
            if (Decoder != IntPtr.Zero)
            {
                _ = PocketSphinxNative.ps_free(Decoder);
                Decoder = IntPtr.Zero;
            }

            if (Config != IntPtr.Zero)
            {
                _ = PocketSphinxNative.cmd_ln_free_r(Config);
                Config = IntPtr.Zero;
            }
        }
    }
}
