using System.Globalization;
using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// One pocketsphinx decoder for 16 kHz, 16-bit mono audio, restricted to a JSGF grammar over a pronunciation dictionary,
/// with a phone loop beside it: the utterance decoded as any sequence of English phones, against which the grammar's
/// best path is scored. While the utterance comes, a decoder of its own follows it live, for the running hypothesis and
/// to hear the speech end; at its end the grammar and the phone loop decode the whole utterance as one block: the
/// features are then normalised over that utterance alone, as the acoustic model was trained, instead of with the
/// running mean a live decoder carries over from earlier utterances (once fed live, a decoder keeps to that running
/// mean, so the live one cannot decode the block). Every sample gets a faint noise floor first
/// (<see cref="ComfortNoise"/>). Not thread-safe: one utterance at a time, from one thread.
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

    private readonly ComfortNoise _noise = new();
    private Native _live;
    private Native _grammar;
    private Native _phones;

    // The utterance so far, with the noise floor added: what both decoders decode again at its end.
    private short[] _utterance = new short[SampleRate * 4];
    private int _length;

    /// <param name="acousticModel">The acoustic model's directory (Debian's: /usr/share/pocketsphinx/model/en-us/en-us).</param>
    /// <param name="dictionaryFile">Pronunciations of every word of the grammar.</param>
    /// <param name="grammarFile">The JSGF grammar of what may be said.</param>
    /// <param name="phoneModel">The phone language model of the phone loop (Debian's: /usr/share/pocketsphinx/model/en-us/en-us-phone.lm.bin).</param>
    /// <exception cref="InvalidOperationException">The decoder refused the model, dictionary, grammar or phone model.</exception>
    public PocketSphinxDecoder(string acousticModel, string dictionaryFile, string grammarFile, string phoneModel)
    {
        try
        {
            _live = Native.Create(acousticModel, dictionaryFile, ["-jsgf", grammarFile]);

            // The grammar's own weight in the score set higher than the decoder's 6.5: a sentence the grammar has many
            // branches for then scores lower, and other speech forced into it falls further below the phone loop than a
            // command does (on the accuracy benchmark's tuning set, 2% of small talk and 4% of unsupported commands
            // taken for 94% of the commands, against 2% and 8% at 6.5).
            _grammar = Native.Create(acousticModel, dictionaryFile, ["-jsgf", grammarFile, "-lw", "10"]);

            // Context-free phones and narrower beams than the decoder's own: the phone loop decodes the whole utterance
            // after its end, while the speaker waits, and its best path only needs to be near. With context-dependent
            // phones that took 0.15 to 0.5 s per command; with these, 0.03 to 0.1 s.
            _phones = Native.Create(acousticModel, dictionaryFile, ["-allphone", phoneModel, "-allphone_ci", "yes", "-beam", "1e-8", "-pbeam", "1e-8", "-lw", "2.0"]);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether the last audio processed holds speech (the decoder's own voice-activity detection).</summary>
    public bool InSpeech => PocketSphinxNative.ps_get_in_speech(Live) != 0;

    /// <summary>The best sentence so far, "" when there is none.</summary>
    public string Hypothesis => Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(Live, out _)) ?? "";

    private IntPtr Live => _live.Decoder != IntPtr.Zero ? _live.Decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    private IntPtr Grammar => _grammar.Decoder != IntPtr.Zero ? _grammar.Decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    private IntPtr Phones => _phones.Decoder != IntPtr.Zero ? _phones.Decoder : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    public void StartUtterance()
    {
        _noise.Restart();
        _length = 0;

        // Each utterance on its own: the voice-activity detection learns the noise level afresh, so when speech is
        // heard to end depends on this utterance's audio only.
        Check(PocketSphinxNative.ps_start_stream(Live), "start a stream");
        Check(PocketSphinxNative.ps_start_utt(Live), "start an utterance");
    }

    public void Process(ReadOnlySpan<short> samples)
    {
        if (_length + samples.Length > _utterance.Length)
        {
            Array.Resize(ref _utterance, Math.Max(_utterance.Length * 2, _length + samples.Length));
        }

        var floored = _utterance.AsSpan(_length, samples.Length);
        _noise.AddTo(samples, floored);
        _length += samples.Length;
        fixed (short* data = floored)
        {
            Check(PocketSphinxNative.ps_process_raw(Live, data, (nuint)floored.Length, 0, 0), "process audio");
        }
    }

    /// <summary>Ends the live pass and decodes the whole utterance with the grammar and the phone loop.</summary>
    public DecodedUtterance EndUtterance()
    {
        Check(PocketSphinxNative.ps_end_utt(Live), "end the utterance");
        DecodeWhole(Grammar, "the grammar");
        var text = Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(Grammar, out var score)) ?? "";
        var frames = PocketSphinxNative.ps_get_n_frames(Grammar);
        DecodeWhole(Phones, "the phone loop");
        PocketSphinxNative.ps_get_hyp(Phones, out var phoneLoopScore);
        return new DecodedUtterance(text, score, phoneLoopScore, frames);
    }

    public void Dispose()
    {
        _live.Free();
        _grammar.Free();
        _phones.Free();
    }

    private void DecodeWhole(IntPtr decoder, string what)
    {
        Check(PocketSphinxNative.ps_start_stream(decoder), "start a stream of " + what);
        Check(PocketSphinxNative.ps_start_utt(decoder), "start an utterance of " + what);
        fixed (short* data = _utterance)
        {
            Check(PocketSphinxNative.ps_process_raw(decoder, data, (nuint)_length, 0, 1), "decode the utterance with " + what);
        }

        Check(PocketSphinxNative.ps_end_utt(decoder), "end the utterance of " + what);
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
