using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A payload far larger than any lesson message, over a real broker.</summary>
[Trait("Category", "Integration")]
public class OversizedPayloadOverBrokerTests
{
    private const string Room = "velacortex/room00_qor";

    [Fact]
    public async Task A_megabyte_payload_costs_one_short_error_line_and_the_next_message_is_applied()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        var huge = "brain " + new string('7', 1_000_000) + " 100";

        await outside.PublishAsync(Room + "/holo/brain", huge);
        await outside.PublishAsync(Room + "/holo/brain", "brain 0 100");
        student.WaitUntil(() => student.Receiver.models[0].ActiveSelf, 5, "the message after the megabyte");

        var lines = student.Log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains($"{huge.Length} bytes", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Message.Length < 2000, $"a log line of {l.Message.Length} characters"));
    }
}
