using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A room switch keeps to the broker's rule for room identifiers, as the start does: on RabbitMQ no ".".</summary>
public sealed class RoomSwitchBrokerRuleTests
{
    private const string DottedRoom = "room03_Neuro.Lab";

    [Theory]
    [InlineData("mqtt", DottedRoom)]
    [InlineData("rabbitmq", "room00_qor")]
    public void A_room_switch_onto_a_room_with_a_dot_is_refused_on_RabbitMQ_naming_its_rule_and_taken_elsewhere(string kind, string expectedRoom)
    {
        using var headset = HeadsetHost.CreateHeadless(
            DesktopSettings.Load(["--role", "student", "--broker", "127.0.0.1:" + FreePort.Next().ToString(CultureInfo.InvariantCulture), "--Broker:Kind=" + kind], new Dictionary<string, string?>(), Path.GetTempPath()),
            "switching-student");
        var receiver = headset.Scene.FindFirst<MQTTReceiver>()!;
        headset.Step();

        receiver.switchRoom(DottedRoom);

        Assert.Equal(expectedRoom, receiver.room);
        var refused = headset.LogCapture.Lines.Where(l => l.Message.StartsWith("Room switch refused", StringComparison.Ordinal)).ToList();
        if (kind == "rabbitmq")
        {
            var line = Assert.Single(refused);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal($"Room switch refused: '{DottedRoom}' cannot be a room on RabbitMQ (Broker:Kind rabbitmq): its MQTT plugin maps '.' to a topic level separator. Staying in room00_qor.", line.Message);
        }
        else
        {
            Assert.Empty(refused);
        }
    }
}
