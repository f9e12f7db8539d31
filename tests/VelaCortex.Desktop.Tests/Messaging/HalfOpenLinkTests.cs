using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A link that stops forwarding without closing, between a headset and a real broker.</summary>
[Trait("Category", "Integration")]
public class HalfOpenLinkTests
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
        Assert.Contains(student.Log.Lines, l => l.Message.StartsWith("MQTT: the broker at 127.0.0.1:" + proxy.Port + " did not answer a ping", StringComparison.Ordinal));

        proxy.Resume();
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status after the reconnection");
    }
}
