using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A headset whose broker refuses its login, then accepts it.</summary>
[Trait("Category", "Integration")]
public class WrongCredentialsTests
{
    private const string Room = "velacortex/room00_qor";

    [SkippableFact]
    public async Task A_headset_with_wrong_credentials_says_so_once_keeps_retrying_and_once_accepted_heartbeats_with_true_labels()
    {
        MosquittoBroker.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.Start("teacher", "right-password");
        using var student = new HeadlessHeadset("student-1", teacher: false, mosquitto.Port, "teacher", "new-password", timeScale: 4);
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, "Connection failed."), 10, "the refusal");
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: LOGIN REFUSED", 5, "the status board");
        Assert.True(student.Query(() => student.Receiver.isSearching), "retrying at once");
        var attempts = student.Broker.FailedAttempts;
        student.WaitUntil(() => student.Broker.FailedAttempts >= attempts + 2, 10, "two more refused attempts");
        student.WaitForAFrame();
        Assert.Single(student.Log.Lines, l => l.Message.StartsWith($"The broker at 127.0.0.1:{mosquitto.Port} refused the connection: the user name or password is wrong", StringComparison.Ordinal));
        Assert.False(student.Query(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected.")));
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.Contains("new-password", StringComparison.Ordinal));

        mosquitto.SetPassword("teacher", "new-password");
        student.WaitUntil(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected."), 10, "acceptance after the reload");

        await using var outside = await OutsideClient.ConnectAsync(mosquitto.Port, "teacher", "new-password");
        await outside.SubscribeAsync(Room + "/pulse");
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 2 100", () => student.IsShown(2));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status after acceptance");
        await Eventually.WithinSecondsAsync(() => outside.ArrivalTimes(Room + "/pulse", "student-1").Length >= 2, 10, "the heartbeat after a first connection that was refused", pollMilliseconds: 50);
    }
}
