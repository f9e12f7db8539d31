using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Voice;

namespace VelaCortex.Benchmarks;

/// <summary>The parser's cost per utterance, on the classroom's six part names and two videos, for commands and a refusal.</summary>
[MemoryDiagnoser]
public class VoiceParserBenchmark
{
    private readonly VoiceCommandParser _parser = new(new CommandVocabulary(
        ["cerebrum", "cerebellum", "thalamus", "basal ganglia", "hippocampus and amygdala", "brainstem"], ["coronal", "sagittal"]));

    [Params("hide the cerebellum", "show everything", "display the hippocampus and amygdala", "play the coronal video", "stop the video", "hello there")]
    public string Utterance { get; set; } = "";

    [Benchmark]
    public SpeechResponse Parse() => _parser.Parse(Utterance);
}
