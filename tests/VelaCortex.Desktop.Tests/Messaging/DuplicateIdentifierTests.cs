using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>Two headsets made from one machine image, with one device identifier, on a real broker.</summary>
[Trait("Category", "Integration")]
public class DuplicateIdentifierTests
{
    private const string Room = "velacortex/room00_qor";

    [Fact]
    public async Task Two_headsets_with_one_identifier_notice_the_take_over_move_apart_and_both_hear_the_room()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.SubscribeAsync(Room + "/pulse");
        using var first = new HeadlessHeadset("twin", teacher: false, server.Port);
        using var second = new HeadlessHeadset("twin", teacher: false, server.Port);

        await Eventually.WithinSecondsAsync(() => first.Query(() => first.Receiver.dui) != second.Query(() => second.Receiver.dui), 30, "the twins moving apart", pollMilliseconds: 50);

        Assert.Contains(first.Log.Lines.Concat(second.Log.Lines), l => l.Level == LogLevel.Warning && l.Message.Contains("another headset uses the identifier twin.", StringComparison.Ordinal));
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 2 100", () => first.IsShown(2) && second.IsShown(2));

        // Settled: both stay connected under their own identifiers, through a heartbeat each, with no connection closed meanwhile.
        (int First, int Second) Closes() => (first.Broker.Closes, second.Broker.Closes);
        var closes = Closes();
        var (firstId, secondId) = (first.Query(() => first.Receiver.dui!), second.Query(() => second.Receiver.dui!));
        var (firstBeats, secondBeats) = (outside.ArrivalTimes(Room + "/pulse", firstId).Length, outside.ArrivalTimes(Room + "/pulse", secondId).Length);
        await Eventually.WithinSecondsAsync(() => outside.ArrivalTimes(Room + "/pulse", firstId).Length > firstBeats && outside.ArrivalTimes(Room + "/pulse", secondId).Length > secondBeats, 10, "a heartbeat from each twin under its own identifier");
        Assert.Equal(closes, Closes());
        Assert.Equal(("MQTT: OK", "MQTT: OK"), (first.Query(() => first.Receiver.MqttStatus!.Text), second.Query(() => second.Receiver.MqttStatus!.Text)));
    }
}
