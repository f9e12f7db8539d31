using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How often a spoken sentence does what the teacher meant: every sentence of a set said by each of its voices over
/// each noise floor (made by espeak-ng and sox as the measurement runs), heard by the recognizer from its sound file as a
/// pinch would hear it, understood, and compared with the action meant. Prints the table by kind and noise floor, and
/// every trial. The held-out set gives the table to report; the tuning set is where thresholds are chosen.
/// </summary>
public static class VoiceAccuracyMeasurement
{
    // Whole-class commands: the interpreter asks for a "yes" before it does them.
    private const string HideAll = "hide all";
    private const string NewLesson = "new lesson";

    // The model's own parts, named as the headset names them, so that the grammar holds every part a teacher can say.
    private static readonly CommandVocabulary Vocabulary = new(
        [.. BrainAssetManifest.Load(Path.Combine(BrainModelAssets.DefaultDirectory, "brain.json")).parts.Select(part => part.name.ToLowerInvariant())],
        ["axial", "coronal", "sagittal"]);

    /// <param name="tuning">Measure the tuning set instead of the held-out one.</param>
    public static void Run(int parallel, bool tuning)
    {
        var directory = Directory.CreateTempSubdirectory("velacortex-voice-accuracy-");
        var decoders = new ConcurrentBag<PocketSphinxDecoder>();
        var sentences = tuning ? VoiceTrialSentences.Tuning : VoiceTrialSentences.All;
        var voices = tuning ? VoiceTrialSentences.TuningVoices : VoiceTrialSentences.Voices;
        try
        {
            var trials = (from voice in voices
                          from floor in Enum.GetValues<NoiseFloor>()
                          from sentence in sentences
                          select (sentence.Kind, sentence.Sentence, sentence.Action, Voice: voice, Floor: floor)).ToList();
            var results = new ConcurrentBag<Trial>();
            var parser = new VoiceCommandParser(Vocabulary);
            var clock = Stopwatch.StartNew();
            var finished = 0;
            Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, trial =>
            {
                var wav = SpokenUtterance.Say(trial.Sentence, trial.Voice, trial.Floor, directory.FullName, out var wordsEnd);
                if (!decoders.TryTake(out var decoder))
                {
                    // One at a time: loading a model is not safe to do on several threads at once.
                    lock (decoders)
                    {
                        decoder = PocketSphinxRecognizer.CreateDecoder(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, directory.CreateSubdirectory("decoder-" + decoders.Count + "-" + Environment.CurrentManagedThreadId).FullName, new EngineLog());
                    }
                }

                HeardUtterance heard;
                using (var audio = SoxAudioInput.Open(wav))
                {
                    heard = UtteranceHearing.Hear(decoder, audio.Samples, _ => { }, () => false);
                }

                decoders.Add(decoder);
                var understanding = Stopwatch.StartNew();
                var understood = Action(parser.Parse(heard.Text));
                var done = heard.Rejected ? VoiceTrialSentences.None : understood;
                var latency = heard.AudioSeconds - wordsEnd + heard.Deciding.TotalSeconds + understanding.Elapsed.TotalSeconds;
                results.Add(new Trial(trial.Kind, trial.Floor, trial.Voice, trial.Sentence, trial.Action, heard, understood, done, latency));
                File.Delete(wav);
                if (Interlocked.Increment(ref finished) % 50 == 0)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{finished} of {trials.Count} trials, {clock.Elapsed.TotalSeconds:0} s"));
                }
            });
            Print(results, clock.Elapsed, tuning ? "tuning" : "held-out", sentences.Count, voices);
        }
        finally
        {
            foreach (var decoder in decoders)
            {
                decoder.Dispose();
            }

            directory.Delete(recursive: true);
        }
    }

    /// <summary>What the interpreter does with the response, in the sentences' own words; "asks" for a question that waits for a "yes".</summary>
    private static string Action(SpeechResponse response)
    {
        if (response.Intents.Count == 0)
        {
            return VoiceTrialSentences.None;
        }

        string? Trait(string name) => response.FirstTraitValue(name);
        string? Entity(string name) => response.FirstEntityValue(name);
        return response.Intents[0] switch
        {
            VoiceCommandNames.OpacityIntent => (Trait(VoiceCommandNames.ShowHideTrait) == VoiceCommandNames.Show ? "show " : "hide ") + Entity(VoiceCommandNames.ModelEntity),
            VoiceCommandNames.VideoIntent => Trait(VoiceCommandNames.PlayPauseTrait) == VoiceCommandNames.Stop ? "stop video" : "play " + Entity(VoiceCommandNames.VideoEntity),
            VoiceCommandNames.SliceIntent => Trait(VoiceCommandNames.SliceTrait) switch
            {
                "cut" => "cut " + Entity(VoiceCommandNames.DirectionEntity),
                "move" => "move cut " + Entity(VoiceCommandNames.TowardEntity) + (Trait(VoiceCommandNames.AmountTrait) == "little" ? " a little" : ""),
                _ => "remove cut",
            },
            VoiceCommandNames.MarkerIntent => "marker " + Trait(VoiceCommandNames.MarkerTrait),
            VoiceCommandNames.SlideshowIntent => Trait(VoiceCommandNames.SlideTrait) switch
            {
                "number" => "slide " + Entity(VoiceCommandNames.SlideEntity),
                var step => step + " slide",
            },
            VoiceCommandNames.VideoControlIntent => Trait(VoiceCommandNames.VideoControlTrait) switch
            {
                "skipforward" => "skip forward",
                "skipback" => "skip back",
                var control => control!,
            },
            VoiceCommandNames.EnvironmentIntent => Trait(VoiceCommandNames.EnvironmentTrait)!.Replace('_', ' ') + (Trait(VoiceCommandNames.EnvironmentTrait) == "next" ? " environment" : ""),
            VoiceCommandNames.ClassIntent => Trait(VoiceCommandNames.ClassTrait)!.Replace('_', ' '),
            var other => other,
        };
    }

    private static void Print(IEnumerable<Trial> results, TimeSpan elapsed, string set, int sentences, IReadOnlyList<string> voices)
    {
        var all = results.ToList();
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(culture, $"{all.Count} trials of the {set} set ({sentences} sentences x {voices.Count} voices x 3 noise floors) in {elapsed.TotalSeconds:0} s; voices {string.Join(", ", voices)}; rejected below confidence {UtteranceHearing.MinimumConfidence:0}"));
        Console.WriteLine("| kind | noise floor | trials | meant action | other action | asks \"yes\" first | nothing |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var group in all.GroupBy(r => (r.Kind, r.Floor)).OrderBy(g => Order(g.Key.Kind)).ThenBy(g => g.Key.Floor))
        {
            var n = group.Count();
            var right = group.Count(r => r.Done == r.Meant && r.Meant != VoiceTrialSentences.None);
            var nothing = group.Count(r => r.Done == VoiceTrialSentences.None);
            var asks = group.Count(r => r.Done != r.Meant && r.Done is HideAll or NewLesson);
            var wrong = n - right - nothing - asks;
            Console.WriteLine(string.Create(culture, $"| {group.Key.Kind} | {group.Key.Floor} | {n} | {Percent(right, n)} | {Percent(wrong, n)} | {Percent(asks, n)} | {Percent(nothing, n)} |"));
        }

        var latencies = all.Where(r => r.Done == r.Meant && r.Meant != VoiceTrialSentences.None && !r.Heard.AudioEnded).Select(r => r.Latency).Order().ToList();
        if (latencies.Count > 0)
        {
            Console.WriteLine(string.Create(culture, $"End of the words to the action, {latencies.Count} commands understood: p50 {Quantile(latencies, 0.5):0.00} s, p99 {Quantile(latencies, 0.99):0.00} s (the wait for silence in audio time, then the decision and the parse as measured)"));
        }

        Console.WriteLine();
        Console.WriteLine("Every trial (kind | voice | noise | said | meant | understood | did | heard, confidence, audio s, latency s, deciding s):");
        foreach (var r in all.OrderBy(r => r.Kind, StringComparer.Ordinal).ThenBy(r => r.Sentence, StringComparer.Ordinal))
        {
            var mark = r.Done == r.Meant || r.Done == VoiceTrialSentences.None ? " " : "!";
            Console.WriteLine(string.Create(culture, $"{mark} {r.Kind} | {r.Voice} | {r.Floor} | \"{r.Sentence}\" | {r.Meant} | {r.Understood} | {r.Done} | \"{r.Heard.Text}\" {r.Heard.Confidence:0.00} {r.Heard.AudioSeconds:0.00} {r.Latency:0.00} {r.Heard.Deciding.TotalSeconds:0.000}"));
        }
    }

    private static double Quantile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    private static int Order(string kind) => kind switch
    {
        VoiceTrialSentences.InGrammar => 0,
        VoiceTrialSentences.NewCommands => 1,
        VoiceTrialSentences.Paraphrases => 2,
        VoiceTrialSentences.Unsupported => 3,
        _ => 4,
    };

    /// <param name="Understood">What the sentence heard means, rejected or not.</param>
    private sealed record Trial(string Kind, NoiseFloor Floor, string Voice, string Sentence, string Meant, HeardUtterance Heard, string Understood, string Done, double Latency);

    private static string Percent(int count, int total) => total == 0 ? "-" : (100.0 * count / total).ToString("0", CultureInfo.InvariantCulture) + "%";
}
