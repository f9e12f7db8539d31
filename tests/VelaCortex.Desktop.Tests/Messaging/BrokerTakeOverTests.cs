using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>The embedded broker when the headset that hosts it ends.</summary>
[Trait("Category", "Integration")]
public class BrokerTakeOverTests
{
    private const string Room = "velacortex/room00_qor";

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
}
