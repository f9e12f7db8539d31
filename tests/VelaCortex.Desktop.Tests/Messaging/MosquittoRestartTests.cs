using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A student across a restart of mosquitto.</summary>
[Trait("Category", "Integration")]
public class MosquittoRestartTests
{
    private const string Room = "velacortex/room00_qor";

    [SkippableFact]
    public async Task A_student_reconnects_when_mosquitto_restarts_renews_its_subscriptions_and_applies_the_next_message()
    {
        await using var server = await TestBroker.StartAsync("mosquitto");
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await using (var before = await OutsideClient.ConnectAsync(server.Port))
        {
            await before.PublishUntilAsync(Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));
        }

        server.Mosquitto!.Stop();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, "CONNECTION LOST!"), 10, "the loss");
        server.Mosquitto.Start();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected."), 15, "the reconnection");

        await using var after = await OutsideClient.ConnectAsync(server.Port);
        await after.PublishUntilAsync(Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        Assert.Equal(1, student.Log.Count(LogLevel.Information, "Connected to 127.0.0.1:" + server.Port + "...\n"));
    }
}
