using System.Diagnostics;
using VelaCortex.Desktop.Tests.Broker;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

public class ClassroomOverBrokerTests
{
    private const string Room = "velacortex/room00_qor";

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task Teacher_and_student_follow_the_hologram_the_student_follows_the_teacher_and_both_send_heartbeats(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.SubscribeAsync(Room + "/pulse");
        await outside.SubscribeAsync(Room + "/pulseTeacher");
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);

        await PublishUntil(outside, Room + "/holo/brain", "brain 2 21", () => teacher.IsShown(2) && student.IsShown(2));
        Assert.Equal("Hide", teacher.Query(() => teacher.Receiver.opacityButtonLabels[2].Text));
        Assert.Equal("Hide", student.Query(() => student.Receiver.opacityButtonLabels[2].Text));

        teacher.Do(() => teacher.Receiver.PubOpacity(1, 100));
        student.WaitUntil(() => student.Receiver.models[1].ActiveSelf, 5, "the teacher's part 1");
        await outside.PublishAsync(Room + "/holo/brain", "brain 0 100");
        teacher.WaitUntil(() => teacher.Receiver.models[0].ActiveSelf, 5, "a later message");
        Assert.False(teacher.IsShown(1));

        await Eventually.WithinSecondsAsync(() => Pulses(outside, "/pulse", "student-1").Length >= 3 && Pulses(outside, "/pulseTeacher", "teacher-1").Length >= 3, 10, "three heartbeats of each headset", pollMilliseconds: 50);

        foreach (var times in new[] { Pulses(outside, "/pulse", "student-1"), Pulses(outside, "/pulseTeacher", "teacher-1") })
        {
            Assert.InRange(times[2] - times[1], 1.7, 2.3);
        }

        Assert.Equal("MQTT: OK", student.Query(() => student.Receiver.MqttStatus!.Text));
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task After_a_room_switch_the_old_rooms_messages_stop_and_the_new_rooms_are_applied(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await PublishUntil(outside, Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));

        student.Do(() => student.Receiver.switchRoom("room07_Anatomy"));
        await PublishUntil(outside, "velacortex/room07_Anatomy/holo/brain", "brain 1 100", () => student.IsShown(1));

        // Messages keep their order on one connection: once the later one is applied, the earlier one had its chance.
        await outside.PublishAsync(Room + "/holo/brain", "brain 2 100");
        await outside.PublishAsync("velacortex/room07_Anatomy/holo/brain", "brain 0 0");
        student.WaitUntil(() => !student.Receiver.models[0].ActiveSelf, 5, "the new room's later message");
        Assert.False(student.IsShown(2));
    }

    [Fact]
    public async Task A_megabyte_payload_costs_one_short_error_line_and_the_next_message_is_applied()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await PublishUntil(outside, Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        var huge = "brain " + new string('7', 1_000_000) + " 100";

        await outside.PublishAsync(Room + "/holo/brain", huge);
        await outside.PublishAsync(Room + "/holo/brain", "brain 0 100");
        student.WaitUntil(() => student.Receiver.models[0].ActiveSelf, 5, "the message after the megabyte");

        var lines = student.Log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains($"{huge.Length} bytes", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Message.Length < 2000, $"a log line of {l.Message.Length} characters"));
    }

    [SkippableFact]
    public async Task A_student_reconnects_when_mosquitto_restarts_renews_its_subscriptions_and_applies_the_next_message()
    {
        await using var server = await TestBroker.StartAsync("mosquitto");
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await using (var before = await OutsideClient.ConnectAsync(server.Port))
        {
            await PublishUntil(before, Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));
        }

        server.Mosquitto!.Stop();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, "CONNECTION LOST!"), 10, "the loss");
        server.Mosquitto.Start();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected."), 15, "the reconnection");

        await using var after = await OutsideClient.ConnectAsync(server.Port);
        await PublishUntil(after, Room + "/holo/brain", "brain 1 100", () => student.IsShown(1));
        Assert.Equal(1, student.Log.Count(LogLevel.Information, "Connected to 127.0.0.1:" + server.Port + "...\n"));
    }

    [SkippableFact]
    public async Task A_headset_with_wrong_credentials_says_so_once_keeps_retrying_and_once_accepted_heartbeats_with_true_labels()
    {
        MosquittoBroker.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.Start("teacher", "right-password");
        using var student = new HeadlessHeadset("student-1", teacher: false, mosquitto.Port, "teacher", "new-password");
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, "Connection failed."), 10, "the refusal");
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: LOGIN REFUSED", 5, "the status board");
        Assert.True(student.Query(() => student.Receiver.isSearching), "retrying at once");
        Thread.Sleep(1500);
        Assert.Single(student.Log.Lines, l => l.Message.StartsWith($"The broker at 127.0.0.1:{mosquitto.Port} refused the connection: the user name or password is wrong", StringComparison.Ordinal));
        Assert.False(student.Query(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected.")));
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.Contains("new-password", StringComparison.Ordinal));

        mosquitto.SetPassword("teacher", "new-password");
        student.WaitUntil(() => student.Log.Contains(LogLevel.Information, "Client should no longer be disconnected."), 10, "acceptance after the reload");

        await using var outside = await OutsideClient.ConnectAsync(mosquitto.Port, "teacher", "new-password");
        await outside.SubscribeAsync(Room + "/pulse");
        await PublishUntil(outside, Room + "/holo/brain", "brain 2 100", () => student.IsShown(2));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status after acceptance");
        await Eventually.WithinSecondsAsync(() => Pulses(outside, "/pulse", "student-1").Length >= 2, 10, "the heartbeat after a first connection that was refused", pollMilliseconds: 50);
    }

    private static double[] Pulses(OutsideClient outside, string suffix, string device)
        => [.. outside.Received.Where(m => m.Topic == Room + suffix && m.Payload == device).Select(m => m.Seconds)];

    /// <summary>Publishes every 200 ms until the headsets show the effect: their subscriptions settle in the background.</summary>
    internal static async Task PublishUntil(OutsideClient outside, string topic, string payload, Func<bool> applied)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            await outside.PublishAsync(topic, payload);
            for (var i = 0; i < 4; i++)
            {
                await Task.Delay(50);
                if (applied())
                {
                    return;
                }
            }

            Assert.True(deadline.Elapsed.TotalSeconds < 15, $"'{payload}' on {topic} was not applied within 15 s");
        }
    }
}
