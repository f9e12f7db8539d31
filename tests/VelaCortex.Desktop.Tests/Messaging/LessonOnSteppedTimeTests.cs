using System.Net;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A replay on a clock the test steps: its messages and heartbeats fall due on that clock, whatever the wall's says.</summary>
[Trait("Category", "Integration")]
public sealed class LessonOnSteppedTimeTests
{
    private const string Room = "velacortex/room00_qor";

    [Fact]
    public async Task A_replay_sends_each_message_when_the_lessons_clock_reaches_it_and_not_before()
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        await using var watcher = await OutsideClient.ConnectAsync(port);
        await watcher.SubscribeAsync(Room + "/#");
        var time = new FakeTimeProvider();
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?> { ["Broker:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        LessonMessage[] lesson = [new(1, MqttTopics.HoloBrainVR, "brain 1 0"), new(30, MqttTopics.HoloBrainVR, "brain 2 0")];
        using var replay = LessonSession.Start(settings, "stepped", new EngineLog(), lesson, time);
        await Eventually.WithinSecondsAsync(() => replay.Ready, 10, "the replay connected");

        time.Advance(TimeSpan.FromSeconds(1.5));
        await Eventually.WithinSecondsAsync(() => Heard(watcher, "brain 1 0"), 10, "the first message at 1 s", between: () => time.Advance(TimeSpan.FromMilliseconds(50)));
        Assert.False(Heard(watcher, "brain 2 0"));
        Assert.Equal(1, replay.Sent);

        // Half a minute of lesson in stepped time, as long as the wall takes to step it.
        await Eventually.WithinSecondsAsync(() => Heard(watcher, "brain 2 0"), 10, "the second message at 30 s", between: () => time.Advance(TimeSpan.FromSeconds(1)));
        await Eventually.WithinSecondsAsync(() => replay.Finished && replay.Sent == 2, 10, "the end of the lesson");
        Assert.True(watcher.Received.Count(m => m.Topic == Room + "/pulseTeacher") >= 10, "a heartbeat every two seconds of the lesson's clock");
    }

    private static bool Heard(OutsideClient watcher, string payload)
        => watcher.Received.Any(m => m.Topic == Room + "/holo/brainVR" && m.Payload == payload);
}
