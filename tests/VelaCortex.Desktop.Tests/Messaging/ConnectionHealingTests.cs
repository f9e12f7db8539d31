using System.Net;
using VelaCortex.Classroom.Platform;
using VelaCortex.Desktop.Broker;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A headset's broker link against faults it must name: an unknown host, a topic the client library rejects, a refused login.</summary>
[Trait("Category", "Integration")]
public class ConnectionHealingTests
{
    [Fact]
    public void An_unknown_host_is_named_once_without_a_trace_shown_on_the_board_and_retried()
    {
        using var student = new HeadlessHeadset("student-1", teacher: false, 1884, host: "nosuchhost.invalid");
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: HOST NOT FOUND", 10, "the status");
        Assert.True(student.Query(() => student.Receiver.isSearching), "retrying as after a loss");
        var attempts = student.Broker.FailedAttempts;
        student.WaitUntil(() => student.Broker.FailedAttempts >= attempts + 2, 10, "two more attempts on the unknown host");
        student.WaitForAFrame();

        var named = student.Log.Lines.Where(l => l.Message.Contains("nosuchhost.invalid", StringComparison.Ordinal)).ToList();
        Assert.Equal("Failed to connect to nosuchhost.invalid:1884: the broker host 'nosuchhost.invalid' was not found (name resolution failed; Broker:Host).", Assert.Single(named, l => l.Level == LogLevel.Error).Message);
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.Contains("\n   at ", StringComparison.Ordinal));
        Assert.False(student.Log.Contains(LogLevel.Warning, "Could not connect, waiting 500ms"));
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
        await Eventually.WithinSecondsAsync(() => client.IsConnected, 10, "the connection");
        await using var outside = await OutsideClient.ConnectAsync(port);
        await outside.SubscribeAsync("t/#");

        client.Publish("t/room+/pulse", [1]);
        client.Subscribe(["t/a#b"], [2]);
        await Eventually.WithinSecondsAsync(() => outside.Received.Any(m => m.Topic == "t/after"), 10, "a send after the rejected topic", () => client.Publish("t/after", [2]), pollMilliseconds: 50);

        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("MQTT: Publish of t/room+/pulse was refused by the client library", StringComparison.Ordinal));
        Assert.True(client.IsConnected);
    }

    [SkippableFact]
    public async Task A_refusal_names_the_login_problem_and_the_settings_that_mend_it()
    {
        MosquittoBroker.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.Start("teacher", "right");
        using var client = new MqttNetClient("127.0.0.1", mosquitto.Port, secure: false, new EngineLog());
        var failed = new TaskCompletionSource<(MqttConnectProblem, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.ConnectFailed += (problem, description) => failed.TrySetResult((problem, description));
        client.Connect("device-1", "teacher", "pw-not-this-one", false, 0, false, null, null, true, 60);

        var (problem, description) = await failed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal((false, MqttConnectProblem.LoginRefused), (client.IsConnected, problem));
        Assert.Contains("Broker:User, Broker:Password", description, StringComparison.Ordinal);
        Assert.DoesNotContain("pw-not-this-one", description, StringComparison.Ordinal);
    }
}
