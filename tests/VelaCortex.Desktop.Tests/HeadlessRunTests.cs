using System.Text.Json;
using VelaCortex.Desktop.Composition.Parts;

namespace VelaCortex.Desktop.Tests;

[Trait("Category", "Integration")]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-headless-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task A_headless_run_writes_the_scene_as_a_snapshot()
    {
        var snapshot = Path.Combine(_directory, "scene.json");

        var run = await ProgramRun.StartAsync(["--headless", "--frames", "36", "--role", "student", "--room", "room07_lab", "--snapshot", snapshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("Broker: started the embedded broker on 127.0.0.1:", run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("127.0.0.1:1883", run.StandardOutput, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(File.ReadAllText(snapshot));
        var root = document.RootElement;
        Assert.Equal(36, root.GetProperty("frames").GetInt32());
        // Copies of one template (the room menu's entries) share a path; the first object of a path stands for it.
        var objects = root.GetProperty("objects").EnumerateArray()
            .GroupBy(o => o.GetProperty("path").GetString()!)
            .ToDictionary(g => g.Key, g => g.First());
        Assert.Equal("lab\nStudent", objects["Signs/RoomSign"].GetProperty("text").GetString());
        var pedestal = objects["Pedestal"];
        Assert.True(pedestal.GetProperty("active").GetBoolean());
        Assert.Equal(PedestalPart.Height / 2f, pedestal.GetProperty("position")[1].GetSingle(), 3);
        Assert.True(pedestal.GetProperty("renderer").GetProperty("enabled").GetBoolean());
        Assert.Equal(4, pedestal.GetProperty("renderer").GetProperty("color").GetArrayLength());
        Assert.Equal(4, pedestal.GetProperty("rotation").GetArrayLength());
        Assert.True(objects.ContainsKey("Hands/RightHand/IndexTip"));
        Assert.Equal(PedestalPart.Height + 0.02f, objects["ModelAnchor"].GetProperty("position")[1].GetSingle(), 2);
    }

    [Fact]
    public async Task The_snapshot_says_what_the_screen_shows_the_clip_its_position_and_whether_it_plays()
    {
        var snapshot = Path.Combine(_directory, "scene.json");
        var lesson = Path.Combine(_directory, "lesson.txt");
        File.WriteAllText(lesson, "1.500 /vr/video 0\n");

        var run = await ProgramRun.StartAsync(["--headless", "--seconds", "4", "--replay", lesson, "--snapshot", snapshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        using var document = JsonDocument.Parse(File.ReadAllText(snapshot));
        var screen = document.RootElement.GetProperty("screen");
        Assert.Equal("Axial sweep", screen.GetProperty("clip").GetString());
        Assert.True(screen.GetProperty("playing").GetBoolean());
        Assert.InRange(screen.GetProperty("position").GetDouble(), 0.01, 4);
        Assert.False(screen.GetProperty("slideshow").GetBoolean());
    }

    [Fact]
    public async Task A_recording_beside_the_embedded_broker_ends_before_the_broker_does()
    {
        var recording = Path.Combine(_directory, "lesson.txt");

        var run = await ProgramRun.StartAsync(["--headless", "--seconds", "3", "--role", "teacher", "--room", "room04_rec", "--record", recording, "--Broker:ConnectionDelayMs=0"]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("Lesson: recorded", run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("lost the broker", run.StandardOutput, StringComparison.Ordinal);
        var lines = File.ReadAllLines(recording);
        Assert.Contains(lines, line => line.Contains(" /state ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains("lost the broker", StringComparison.Ordinal));
    }
}
