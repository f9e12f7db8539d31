using System.Diagnostics;
using System.Net;
using VelaCortex.Classroom.Platform;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Tests.Broker;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A headset's broker link against real faults: a dead link, an unknown host, a twin identifier, a broker that goes away.</summary>
public class ConnectionHealingTests
{
    private const string Room = "velacortex/room00_qor";

    [Fact]
    public async Task A_half_open_link_is_noticed_by_the_next_disconnect_check_and_reconnected()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        await using var proxy = new StallingProxy(server.Port);

        // Four times real time: the 10-second check comes every 2.5 s.
        using var student = new HeadlessHeadset("student-1", teacher: false, proxy.Port, timeScale: 4);
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 10, "the first connection");

        proxy.Stall();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, "CONNECTION LOST!"), 2.5 + 3 + 2, "the dead link noticed within one check and the ping's time-out");
        Assert.Contains(student.Log.Lines, l => l.Message.StartsWith("MQTT: the broker 127.0.0.1:" + proxy.Port + " did not answer a ping", StringComparison.Ordinal));

        proxy.Resume();
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status after the reconnection");
    }

    [Fact]
    public void An_unknown_host_is_named_once_without_a_trace_shown_on_the_board_and_retried()
    {
        using var student = new HeadlessHeadset("student-1", teacher: false, 1884, host: "nosuchhost.invalid");
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: HOST NOT FOUND", 10, "the status");
        Assert.True(student.Query(() => student.Receiver.isSearching), "retrying as after a loss");
        Thread.Sleep(1500);

        var named = student.Log.Lines.Where(l => l.Message.Contains("nosuchhost.invalid", StringComparison.Ordinal)).ToList();
        Assert.Equal("Failed to connect to nosuchhost.invalid:1884: the broker host 'nosuchhost.invalid' was not found (name resolution failed).", Assert.Single(named, l => l.Level == LogLevel.Error).Message);
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.Contains("\n   at ", StringComparison.Ordinal));
        Assert.False(student.Log.Contains(LogLevel.Warning, "Could not connect, waiting 500ms"));
    }

    [Fact]
    public async Task Two_headsets_with_one_identifier_notice_the_take_over_move_apart_and_both_hear_the_room()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        using var first = new HeadlessHeadset("twin", teacher: false, server.Port);
        using var second = new HeadlessHeadset("twin", teacher: false, server.Port);

        await Eventually.WithinSecondsAsync(() => first.Query(() => first.Receiver.dui) != second.Query(() => second.Receiver.dui), 30, "the twins moving apart", pollMilliseconds: 50);

        Assert.Contains(first.Log.Lines.Concat(second.Log.Lines), l => l.Level == LogLevel.Warning && l.Message.Contains("another headset uses the identifier twin.", StringComparison.Ordinal));
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 2 100", () => first.IsShown(2) && second.IsShown(2));

        // Settled: both stay connected under their own identifiers.
        await Task.Delay(3000);
        Assert.Equal(("MQTT: OK", "MQTT: OK"), (first.Query(() => first.Receiver.MqttStatus!.Text), second.Query(() => second.Receiver.MqttStatus!.Text)));
    }

    [Fact]
    public async Task When_the_headset_hosting_the_embedded_broker_ends_another_one_takes_the_broker_over()
    {
        var port = FreePort.Next();
        var teacher = new HeadlessHeadset("teacher-1", teacher: true, port, host: null);
        using var student = new HeadlessHeadset("student-1", teacher: false, port, host: null);
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 10, "joining the teacher's broker");
        Assert.Contains(student.Log.Lines, l => l.Message.EndsWith("is taken; joining the broker that listens there.", StringComparison.Ordinal));

        teacher.Dispose();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, $"Broker: the classroom's broker on 127.0.0.1:{port} was gone; this headset hosts it now."), 15, "the take-over");
        await using var outside = await OutsideClient.ConnectAsync(port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status on the new broker");
    }

    [Fact]
    public async Task A_topic_the_client_library_rejects_is_logged_and_the_send_loop_goes_on()
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        using var client = new MqttNetClient("127.0.0.1", port, secure: false, log);
        client.Connect("device-1", null, null, false, 0, false, null, null, true, 60);
        await using var outside = await OutsideClient.ConnectAsync(port);
        await outside.SubscribeAsync("t/#");

        client.Publish("t/room+/pulse", [1]);
        client.Subscribe(["t/a#b"], [2]);
        var deadline = Stopwatch.StartNew();
        while (!outside.Received.Any(m => m.Topic == "t/after"))
        {
            client.Publish("t/after", [2]);
            await Task.Delay(50);
            Assert.True(deadline.Elapsed.TotalSeconds < 10, "nothing was sent after the rejected topic");
        }

        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("MQTT: Publish of t/room+/pulse was refused by the client library", StringComparison.Ordinal));
        Assert.True(client.IsConnected);
    }

    [SkippableFact]
    public void A_refusal_names_the_login_problem()
    {
        MosquittoBroker.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.Start("teacher", "right");
        using var client = new MqttNetClient("127.0.0.1", mosquitto.Port, secure: false, new EngineLog());
        client.Connect("device-1", "teacher", "wrong", false, 0, false, null, null, true, 60);
        Assert.Equal((false, MqttConnectProblem.LoginRefused), (client.IsConnected, client.RefusedBecause));
    }
}
