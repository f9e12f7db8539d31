using System.Diagnostics;
using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// Hears one utterance from 16 kHz, 16-bit mono samples: decodes them as they come, reports the running hypothesis,
/// and ends when the decoder hears speech stop, when the audio ends, or after the time limits; then has the whole
/// utterance decoded again and scores the best sentence against the phone loop.
/// </summary>
internal static class UtteranceHearing
{
    public const double MaxUtteranceSeconds = 10;

    /// <summary>How long to wait for the user to start speaking.</summary>
    public const double NoSpeechSeconds = 5;

    /// <summary>
    /// The lowest confidence at which a sentence is taken: the grammar's score less the phone loop's, per 10 ms frame,
    /// in the decoder's log units. A sentence of the grammar, said as such, scores near the free phones; other speech
    /// forced into the grammar scores far below them. Chosen on the accuracy benchmark's tuning set (its sentences and
    /// voices only): there -15 took 94% of the commands, 2% of the small talk and 4% of the unsupported commands
    /// (mostly "highlight the hippocampus" as "hide the hippocampus"); -17 would take 96% of the commands and 12% of
    /// the small talk.
    /// </summary>
    public const double MinimumConfidence = -15;

    // 64 ms of audio: short enough for the running transcription to follow the voice.
    private const int BlockSamples = 1024;

    public static HeardUtterance Hear(PocketSphinxDecoder decoder, Stream samples, Action<string> partial, Func<bool> stopped)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(partial);
        ArgumentNullException.ThrowIfNull(stopped);
        var bytes = new byte[BlockSamples * sizeof(short)];
        var pending = 0;
        var heardSpeech = false;
        var audioEnded = false;
        var running = "";
        long heard = 0;
        decoder.StartUtterance();
        while (!stopped())
        {
            // Whole blocks, however the pipe hands them over: the same audio is then decoded, and ends, the same way.
            var read = samples.ReadAtLeast(bytes.AsSpan(pending), bytes.Length - pending, throwOnEndOfStream: false);
            if (read == 0)
            {
                audioEnded = true;
                break;
            }

            pending += read;
            var whole = pending / sizeof(short);
            var block = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole * sizeof(short)));
            decoder.Process(block);
            heard += block.Length;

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

            var seconds = Seconds(heard);
            if (seconds >= MaxUtteranceSeconds || (!heardSpeech && seconds >= NoSpeechSeconds))
            {
                break;
            }
        }

        var deciding = Stopwatch.StartNew();
        var decoded = decoder.EndUtterance();
        var confidence = decoded.Text.Length == 0 ? 0 : (double)(decoded.Score - decoded.PhoneLoopScore) / Math.Max(1, decoded.Frames);
        return new HeardUtterance(decoded.Text, Seconds(heard), confidence, audioEnded, deciding.Elapsed);
    }

    private static double Seconds(long samples) => (double)samples / PocketSphinxDecoder.SampleRate;
}
