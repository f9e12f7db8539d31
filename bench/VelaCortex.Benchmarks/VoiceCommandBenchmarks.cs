using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// "hide the thalamus" said by espeak-ng into a WAV file, on a headset's model of six parts. EndOfUtteranceToApplied: the
/// decoder has heard the whole utterance; from there to the part hidden (the decoder's final search, the parser, the
/// interpreter, the receiver's hide and publish). WavCommandToApplied: the whole WAV route, from the activation (sox
/// started on the file, every block decoded as fast as it comes) to the part hidden. Needs pocketsphinx,
/// pocketsphinx-en-us, espeak-ng and sox.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class VoiceCommandBenchmarks
{
    private const int Thalamus = 2;

    private static readonly CommandVocabulary Vocabulary = new(
        ["cerebrum", "cerebellum", "thalamus", "basal ganglia", "hippocampus and amygdala", "brainstem"], ["coronal", "sagittal"]);

    private readonly VoiceCommandParser _parser = new(Vocabulary);
    private DirectoryInfo _directory = null!;
    private string _wav = null!;
    private short[] _samples = [];
    private PocketSphinxDecoder _decoder = null!;
    private PocketSphinxRecognizer _recognizer = null!;
    private MQTTReceiver _receiver = null!;
    private VoiceCommandOpacity _commands = null!;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("velacortex-voice-bench-");
        var spoken = Path.Combine(_directory.FullName, "spoken.wav");
        _wav = Path.Combine(_directory.FullName, "hide-the-thalamus.wav");
        Run("espeak-ng", "-v", "en-us+m1", "-w", spoken, "hide the thalamus");
        Run("sox", spoken, _wav, "pad", "0.3", "0.5");
        _samples = ReadSamples(_wav);

        var log = new EngineLog();
        _decoder = PocketSphinxRecognizer.CreateDecoder(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, _directory.FullName, log);
        _recognizer = new PocketSphinxRecognizer(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, _wav, log);

        var scene = new Scene(new ManualClock(), new ApplicationServices("bench-device"), log);
        var parts = Vocabulary.ModelNames.Select(name => scene.CreateObject(name)).ToArray();
        _receiver = scene.CreateObject("Receiver").AddComponent(new MQTTReceiver
        {
            models = parts,
            opacityButtonLabels = [.. parts.Select(p => p.AddComponent<TextLabel>())],
            ButtonColorChangers = [.. parts.Select(Colourer)],
        });
        _commands = scene.CreateObject("Voice").AddComponent(new VoiceCommandOpacity { mqtt = _receiver, modelNamesWit = [.. Vocabulary.ModelNames] });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recognizer.Dispose();
        _decoder.Dispose();
    }

    [IterationSetup(Target = nameof(EndOfUtteranceToApplied))]
    public void HearTheUtterance()
    {
        _receiver.models[Thalamus].SetActive(true);
        _decoder.StartUtterance();
        _decoder.Process(_samples);
    }

    [Benchmark]
    public bool EndOfUtteranceToApplied()
    {
        _decoder.EndUtterance();
        _commands.AnalyseResponse(_parser.Parse(_decoder.Hypothesis));
        return Hidden();
    }

    [IterationSetup(Target = nameof(WavCommandToApplied))]
    public void ShowTheThalamus() => _receiver.models[Thalamus].SetActive(true);

    [Benchmark]
    public async Task<bool> WavCommandToApplied()
    {
        var heard = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _recognizer.Listen(_ => { }, heard.SetResult);
        _commands.AnalyseResponse(_parser.Parse(await heard.Task));
        return Hidden();
    }

    private bool Hidden()
        => !_receiver.models[Thalamus].ActiveSelf ? true : throw new InvalidOperationException("The spoken command did not hide the thalamus.");

    private static ButtonColorChanger Colourer(GameObject part)
    {
        part.AddComponent<MeshRenderer>();
        part.AddComponent<RoundedBoxProperties>();
        part.AddComponent<ButtonColorVisual>();
        return part.AddComponent<ButtonColorChanger>();
    }

    private static short[] ReadSamples(string wav)
    {
        using var audio = SoxAudioInput.Open(wav);
        using var bytes = new MemoryStream();
        audio.Samples.CopyTo(bytes);
        return [.. System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.ToArray())];
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments)) ?? throw new InvalidOperationException(program + " did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}); install pocketsphinx, pocketsphinx-en-us, espeak-ng and sox");
        }
    }
}
