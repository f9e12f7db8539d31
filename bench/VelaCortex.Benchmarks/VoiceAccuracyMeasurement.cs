using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How often a spoken sentence does what the teacher meant: every held-out sentence said by each held-out voice over
/// each noise floor (made by espeak-ng and sox as the measurement runs), heard by the recognizer from its sound file as a
/// pinch would hear it, understood, and compared with the action meant. Prints the table by kind and noise floor, and
/// the trials that went wrong.
/// </summary>
public static class VoiceAccuracyMeasurement
{
    private static readonly CommandVocabulary Vocabulary = new(
        ["cerebrum", "cerebellum", "thalamus", "basal ganglia", "hippocampus and amygdala", "brainstem"], ["axial", "coronal", "sagittal"]);

    public static void Run(int parallel)
    {
        var directory = Directory.CreateTempSubdirectory("velacortex-voice-accuracy-");
        try
        {
            var trials = (from voice in VoiceTrialSentences.Voices
                          from floor in Enum.GetValues<NoiseFloor>()
                          from sentence in VoiceTrialSentences.All
                          select (sentence.Kind, sentence.Sentence, sentence.Action, Voice: voice, Floor: floor)).ToList();
            var results = new ConcurrentBag<(string Kind, NoiseFloor Floor, string Voice, string Sentence, string Meant, string Heard, string Done)>();
            var clock = Stopwatch.StartNew();
            Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, trial =>
            {
                var wav = SpokenUtterance.Say(trial.Sentence, trial.Voice, trial.Floor, directory.FullName);
                var heard = Hear(wav);
                results.Add((trial.Kind, trial.Floor, trial.Voice, trial.Sentence, trial.Action, heard, Action(new VoiceCommandParser(Vocabulary).Parse(heard))));
                File.Delete(wav);
            });
            Print(results, clock.Elapsed);
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    private static string Hear(string wav)
    {
        using var recognizer = new PocketSphinxRecognizer(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, wav, new EngineLog());
        var heard = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!recognizer.Listen(_ => { }, heard.SetResult))
        {
            throw new InvalidOperationException("The recognizer did not listen.");
        }

        return heard.Task.GetAwaiter().GetResult();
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

    private static void Print(IEnumerable<(string Kind, NoiseFloor Floor, string Voice, string Sentence, string Meant, string Heard, string Done)> results, TimeSpan elapsed)
    {
        var all = results.ToList();
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(culture, $"{all.Count} trials ({VoiceTrialSentences.All.Count} sentences x {VoiceTrialSentences.Voices.Count} voices x 3 noise floors) in {elapsed.TotalSeconds:0} s; voices {string.Join(", ", VoiceTrialSentences.Voices)}"));
        Console.WriteLine("| kind | noise floor | trials | meant action | other action | nothing |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var group in all.GroupBy(r => (r.Kind, r.Floor)).OrderBy(g => Order(g.Key.Kind)).ThenBy(g => g.Key.Floor))
        {
            var n = group.Count();
            var right = group.Count(r => r.Done == r.Meant && r.Meant != VoiceTrialSentences.None);
            var nothing = group.Count(r => r.Done == VoiceTrialSentences.None);
            var wrong = n - right - nothing;
            Console.WriteLine(string.Create(culture, $"| {group.Key.Kind} | {group.Key.Floor} | {n} | {Percent(right, n)} | {Percent(wrong, n)} | {Percent(nothing, n)} |"));
        }

        Console.WriteLine();
        Console.WriteLine("Trials that did something other than meant:");
        foreach (var r in all.Where(r => r.Done != r.Meant && r.Done != VoiceTrialSentences.None).OrderBy(r => r.Sentence, StringComparer.Ordinal))
        {
            Console.WriteLine($"  {r.Kind} | {r.Voice} | {r.Floor} | said \"{r.Sentence}\" | heard \"{r.Heard}\" | did {r.Done}");
        }
    }

    private static int Order(string kind) => kind switch
    {
        VoiceTrialSentences.InGrammar => 0,
        VoiceTrialSentences.NewCommands => 1,
        VoiceTrialSentences.Paraphrases => 2,
        VoiceTrialSentences.Unsupported => 3,
        _ => 4,
    };

    private static string Percent(int count, int total) => total == 0 ? "-" : (100.0 * count / total).ToString("0", CultureInfo.InvariantCulture) + "%";
}
