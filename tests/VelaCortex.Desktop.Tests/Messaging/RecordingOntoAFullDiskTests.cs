namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>The program recording a lesson onto a disk that takes nothing: the recording stops, the headset runs on.</summary>
[Trait("Category", "Integration")]
public class RecordingOntoAFullDiskTests
{
    [SkippableFact]
    public async Task Recording_onto_dev_full_stops_with_one_clear_line_and_the_headset_runs_to_its_end()
    {
        Skip.IfNot(File.Exists("/dev/full"), "/dev/full is Linux's always-full device.");

        var run = await ProgramRun.StartAsync(["--headless", "--record", "/dev/full", "--seconds", "3"]);

        Assert.Equal(0, run.ExitCode);
        var output = run.StandardOutput + run.StandardError;
        var stopped = output.Split('\n').Where(l => l.Contains("Lesson: the recording into /dev/full stopped (", StringComparison.Ordinal)).ToList();
        Assert.Single(stopped);
        Assert.Contains("it keeps every line written before, and the headset runs on.", stopped[0], StringComparison.Ordinal);
        Assert.Contains("Lesson: recorded 0 messages.", output, StringComparison.Ordinal);
    }
}
