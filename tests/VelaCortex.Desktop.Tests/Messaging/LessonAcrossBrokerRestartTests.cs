using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A recording and a replay across a restart of a real broker: both get their broker back and lose nothing silently.</summary>
[Trait("Category", "Integration")]
public sealed class LessonAcrossBrokerRestartTests : IDisposable
{
    private const string Room = "review_bob";

    /// <summary>Long enough on the replay's clock that, had the replay run on, its messages at 1.5 s and 2.5 s would have gone out while nobody could hear them.</summary>
    private static readonly TimeSpan Outage = TimeSpan.FromSeconds(2);

    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-lesson-restart-").FullName;
    private readonly EngineLog _log = new();
    private readonly LogCapture _capture = new();

    public LessonAcrossBrokerRestartTests() => _log.AddSink(_capture);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task A_recording_holds_what_came_before_and_after_a_broker_restart_in_order_with_the_gap_noted(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        var path = Path.Combine(_directory, "recorded.txt");
        LessonSession recorder;
        await using (var before = await OutsideClient.ConnectAsync(server.Port))
        {
            await before.PublishRetainedAsync(Topic(MqttTopics.State), "{\"step\":0}");
            recorder = LessonSession.Start(Settings(server.Port, ("Lesson:Record", path)), "recorder", _log, null);
            await Eventually.WithinSecondsAsync(() => recorder.Recorded == 1, 10, "the recorder heard the retained state");
            await before.PublishAsync(Topic(MqttTopics.HoloBrainVR), "brain 0 0");
            await before.PublishAsync(Topic(MqttTopics.Slice), "(0.00, -1.00, 0.00)- 0- (0.25, 1.10, 0.50)");
            await Eventually.WithinSecondsAsync(() => recorder.Recorded == 3, 10, "the recorder heard the lesson before the restart");
        }

        using (recorder)
        {
            await server.RestartAsync(() => Eventually.WithinSeconds(() => LostTheBroker(server.Port), 10, "the recorder names the loss"));
            await Eventually.WithinSecondsAsync(() => recorder.Reconnections == 1, 15, "the recorder reconnected");
            await using var after = await OutsideClient.ConnectAsync(server.Port);
            var probes = await ProbeUntilHeardAsync(after, recorder, path);
            await after.PublishAsync(Topic(MqttTopics.HoloBrainVR), "brain 1 0");
            await after.PublishAsync(Topic(MqttTopics.Marker), "(0.10, 1.30, 0.45)- (0.00000, 0.00000, 0.00000, 1.00000)");
            await Eventually.WithinSecondsAsync(() => recorder.Recorded == 3 + probes + 2, 10, "the recorder heard the lesson after the restart");
        }

        var lines = File.ReadAllLines(path);
        var heard = LessonFile.Read(new StringReader(string.Join('\n', lines) + '\n'));
        var heardProbes = heard.Where(m => m.Topic == MqttTopics.Demo).Select(m => m.Payload).ToList();
        Assert.Equal(heardProbes.Distinct(), heardProbes);
        Assert.Equal(
            [
                (MqttTopics.State, "{\"step\":0}"), (MqttTopics.HoloBrainVR, "brain 0 0"), (MqttTopics.Slice, "(0.00, -1.00, 0.00)- 0- (0.25, 1.10, 0.50)"),
                (MqttTopics.HoloBrainVR, "brain 1 0"), (MqttTopics.Marker, "(0.10, 1.30, 0.45)- (0.00000, 0.00000, 0.00000, 1.00000)"),
            ],
            heard.Where(m => m.Topic != MqttTopics.Demo).Select(m => (m.Topic, m.Payload)));
        Assert.Equal(heard.Select(m => m.Seconds).Order(), heard.Select(m => m.Seconds));
        var lost = Array.FindIndex(lines, l => l.StartsWith('#') && l.EndsWith("lost the broker; nothing was heard until it was back", StringComparison.Ordinal));
        var back = Array.FindIndex(lines, l => l.StartsWith('#') && l.EndsWith("the broker is back", StringComparison.Ordinal));
        Assert.Equal((3, lost + 1), (lines[1..lost].Count(IsMessage), back));
        Assert.Equal(lines.Length - 1 - back, lines[(back + 1)..].Count(IsMessage));
        Assert.True(NoteSeconds(lines[back]) > NoteSeconds(lines[lost]), "the gap shows in the times");
        Assert.Single(_capture.Lines, l => l.Message.StartsWith("Lesson: lost the broker", StringComparison.Ordinal));
        Assert.Contains(_capture.Lines, l => l.Level == LogLevel.Information && l.Message.StartsWith("Lesson: the broker at 127.0.0.1:" + server.Port + " is back after", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task A_student_following_a_replay_keeps_following_after_a_broker_restart_and_misses_nothing_that_fell_due_meanwhile(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port, room: Room, wholeClassroom: true);
        student.WaitUntil(() => student.Receiver.mqttClientConnected, 10, "connected");
        var parts = student.Query(() => student.Receiver.models.Length);
        LessonMessage[] lesson = [.. HidingOneAfterAnother(parts, 0.3, 1.5, 2.5, 3.5)];
        var time = new FakeTimeProvider();
        using var replay = LessonSession.Start(Settings(server.Port), "replay", _log, lesson, time);
        await Eventually.WithinSecondsAsync(() => replay.Ready, 10, "the replay connected");
        await Eventually.WithinSecondsAsync(() => replay.Sent == 1, 10, "the replay's first message", () => time.Advance(TimeSpan.FromMilliseconds(20)));
        student.WaitUntil(() => !student.Receiver.models[0].ActiveSelf, 10, "the student follows the replay");
        Assert.Equal(1, replay.Sent);

        await server.RestartAsync(() =>
        {
            student.WaitUntil(() => !student.Receiver.mqttClientConnected || student.Receiver.isSearching, 10, "the student notices the loss");
            Eventually.WithinSeconds(() => LostTheBroker(server.Port), 10, "the replay names the loss");
            time.Advance(Outage);
        });

        // Step by step: part 1, due while the broker was away, is hidden before part 3 is. The lesson's clock runs in small
        // steps from here, its reconnect waits with it.
        void Step() => time.Advance(TimeSpan.FromMilliseconds(50));
        Eventually.WithinSeconds(() => student.Query(() => !student.Receiver.models[1].ActiveSelf && student.Receiver.models[3].ActiveSelf), 20, "the student gets what fell due while the broker was away", Step);
        Eventually.WithinSeconds(() => student.Query(() => !student.Receiver.models[3].ActiveSelf), 20, "the student follows the replay to its end", Step);
        Assert.Equal([false, false, false, false], student.Query(() => student.Receiver.models.Take(4).Select(m => m.ActiveSelf).ToArray()));
        Assert.Equal(1, replay.Reconnections);
        const string GoesOn = "the replay goes on from ";
        var back = _capture.Lines.Single(l => l.Message.Contains(GoesOn, StringComparison.Ordinal)).Message;
        var heldAt = double.Parse(back[(back.IndexOf(GoesOn, StringComparison.Ordinal) + GoesOn.Length)..].TrimEnd('.', 's', ' '), CultureInfo.InvariantCulture);
        Assert.InRange(heldAt, 0.3, 1.5);

        // A restart after the lesson's last message: only the catch-up puts the lesson state on the fresh broker again, for whoever enters next.
        Eventually.WithinSeconds(() => replay.Finished, 10, "the replay's end: the lesson state after the last message", Step);
        await server.RestartAsync(() => Eventually.WithinSeconds(() => replay.Reconnections == 1 && _capture.Lines.Count(l => l.Message.StartsWith("Lesson: lost the broker", StringComparison.Ordinal)) == 2, 10, "the replay names the second loss"));
        await Eventually.WithinSecondsAsync(() => replay.Reconnections == 2, 15, "the replay reconnected again", () => time.Advance(TimeSpan.FromMilliseconds(100)));
        await using var late = await OutsideClient.ConnectAsync(server.Port);
        await late.SubscribeAsync(Topic(MqttTopics.State));
        // The replay sends the recorded state as its own: its version first, then the recorded sections.
        await Eventually.WithinSecondsAsync(() => late.Received.Any(m => m.Payload.EndsWith(lesson[^1].Payload[1..], StringComparison.Ordinal) && m.Payload.Contains("\"teacher\":\"replay-lesson\"", StringComparison.Ordinal)), 10, "the retained state after the restart");
        Assert.Equal([false, false, false, false], student.Query(() => student.Receiver.models.Take(4).Select(m => m.ActiveSelf).ToArray()));
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task Seek_0_brings_the_students_back_to_how_the_lesson_began(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port, room: Room, wholeClassroom: true);
        student.WaitUntil(() => student.Receiver.mqttClientConnected, 10, "connected");
        var parts = student.Query(() => student.Receiver.models.Length);
        var allShown = string.Join(',', Enumerable.Repeat("true", parts));
        LessonMessage[] lesson = [new(0, MqttTopics.State, "{\"parts\":{\"shown\":[" + allShown + "]}}"), .. HidingOneAfterAnother(parts, 0.3, 0.6)];
        using var replay = LessonSession.Start(Settings(server.Port), "replay", _log, lesson);
        student.WaitUntil(() => !student.Receiver.models[0].ActiveSelf && !student.Receiver.models[1].ActiveSelf, 10, "the student follows the replay to its end");
        await Eventually.WithinSecondsAsync(() => replay.Finished, 10, "the replay's end");

        // Paused, so the lesson stays at its start and does not play on from there.
        replay.Command("pause");
        replay.Command("seek 0");

        student.WaitUntil(() => student.Receiver.models[0].ActiveSelf && student.Receiver.models[1].ActiveSelf, 10, "the student back at the lesson's start");
    }

    /// <summary>
    /// Publishes numbered probes until the recording holds one: then its new subscription has landed. Returns how many it
    /// holds. (A retained message published while the subscription is on its way is not always handed out by the
    /// embedded broker, so the subscription is shown by a live message.)
    /// </summary>
    private static async Task<int> ProbeUntilHeardAsync(OutsideClient client, LessonSession recorder, string path)
    {
        var before = recorder.Recorded;
        var sent = 0;
        await Eventually.WithinSecondsAsync(() => recorder.Recorded > before, 10, "a probe recorded", () => client.PublishAsync(Topic(MqttTopics.Demo), "probe " + ++sent), pollMilliseconds: 100);

        // Once one is heard, every later one is: the last one ends the probes.
        var last = MqttTopics.Demo + " probe " + sent.ToString(CultureInfo.InvariantCulture);
        await Eventually.WithinSecondsAsync(() => ReadShared(path).Any(l => l.EndsWith(last, StringComparison.Ordinal)), 10, "the last probe recorded");
        return recorder.Recorded - before;
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    private bool LostTheBroker(int port)
        => _capture.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Lesson: lost the broker at 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "; ", StringComparison.Ordinal));

    private static bool IsMessage(string line) => line.Length > 0 && line[0] != '#';

    private static double NoteSeconds(string note) => double.Parse(note.Split(' ')[1], CultureInfo.InvariantCulture);

    private static string Topic(string suffix) => MqttTopics.RoomTopic(Room, suffix);

    /// <summary>A recorded teacher who hides part 0, 1, 2, ... at the given times, each followed by the lesson state as it then is.</summary>
    private static IEnumerable<LessonMessage> HidingOneAfterAnother(int parts, params double[] times)
    {
        for (var i = 0; i < times.Length; i++)
        {
            yield return new LessonMessage(times[i], MqttTopics.HoloBrainVR, $"brain {i} 0");
            var shown = string.Join(',', Enumerable.Range(0, parts).Select(p => p > i ? "true" : "false"));
            yield return new LessonMessage(times[i] + 0.02, MqttTopics.State, "{\"parts\":{\"shown\":[" + shown + "]}}");
        }
    }

    private static DesktopSettings Settings(int port, params (string Key, string Value)[] more)
    {
        var values = new Dictionary<string, string?>
        {
            ["Classroom:Room"] = Room,
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:Port"] = port.ToString(CultureInfo.InvariantCulture),
            ["Broker:TimeoutMs"] = "5000",
        };
        foreach (var (key, value) in more)
        {
            values[key] = value;
        }

        return DesktopSettings.FromValues(values);
    }
}
