using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

public class ReceiverLifecycleTests
{
    private const string R = "velacortex/room00_qor";

    private static readonly string[] SharedSubscription =
        [$"sub {R}/holo/brain@2 {R}/holo/brainApp@2 {R}/demo@2 {R}/holoIP@1"];

    private static readonly string[] StudentSubscription =
        [$"sub {R}/vr/video@2 {R}/vr/marker@2 {R}/vr/slice@2 {R}/holo/brainVR@2 {R}/vr/slideshow@1 {R}/vr/skybox@1 {R}/vr/videoCtl@2 {R}/vr/videoSync@1 {R}/vr/turn@1"];

    private static readonly string[] Participation =
        ["sub velacortex/+/numConnected@2", "sub velacortex/+/teacherPresent@2"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_connection_subscribes_by_role_asks_for_the_rooms_and_starts_the_heartbeat(bool teacher)
    {
        var h = new ReceiverHarness(teacher);
        h.StepFramesUntil(() => h.Receiver.mqttClientConnected);

        string[] expected = [.. SharedSubscription, .. teacher ? [] : StudentSubscription, .. Participation, "sub velacortex/multiuser/roomlist@2"];
        Assert.Equal(expected, h.Client.Calls);
        Assert.Equal(("broker.test", 1883, false), (h.Client.Host, h.Client.Port, h.Client.Secure));
        Assert.Equal(("teacher-user", "s3cret"), (h.Client.Connects[0].User, h.Client.Connects[0].Password));

        var connectedAt = h.Clock.Now;
        h.StepFramesUntil(() => h.Client.Published.Count > 0);
        Assert.InRange(h.Clock.Now - connectedAt, 2.0 - ReceiverHarness.FrameSeconds, 2.0 + (2 * ReceiverHarness.FrameSeconds));
        Assert.Equal((h.Room(teacher ? "/pulseTeacher" : "/pulse"), ReceiverHarness.Device), h.Client.Published[0]);
        Assert.Equal("MQTT: OK", h.Receiver.MqttStatus!.Text);
        Assert.Equal("WiFi: OK", h.Receiver.WifiStatus!.Text);
    }

    [Fact]
    public void The_heartbeat_runs_every_two_seconds_and_reports_a_lost_connection_and_network()
    {
        var h = new ReceiverHarness().Connected();
        h.StepFramesUntil(() => h.Client.Published.Count == 1);
        var first = h.Clock.Now;
        h.StepFramesUntil(() => h.Client.Published.Count == 2);
        Assert.InRange(h.Clock.Now - first, 2.0 - ReceiverHarness.FrameSeconds, 2.0 + ReceiverHarness.FrameSeconds);

        h.Client.Answer = () => false;
        h.NetworkReachable = false;
        h.Client.Close();
        // The loss shows at once; the network's state comes with the next heartbeat.
        h.StepFramesUntil(() => h.Receiver.WifiStatus!.Text == "WiFi: UNREACHABLE", maxFrames: 200);
        Assert.Equal("MQTT: DISCONNECTED", h.Receiver.MqttStatus!.Text);
        h.Scene.RunQuitHooks();
    }

    [Fact]
    public void The_version_label_is_set_at_start_connected_or_not()
    {
        var h = new ReceiverHarness();
        h.Factory.CreationError = new InvalidOperationException("unresolvable");
        h.StepFrames();
        Assert.Equal("Version: 1.2.3", h.Receiver.VersionInfo!.Text);
    }

    [Fact]
    public void A_first_attempt_that_fails_with_an_error_stays_offline_without_heartbeat_or_disconnect_check()
    {
        var h = new ReceiverHarness();
        h.Factory.CreationError = new InvalidOperationException("unresolvable");
        for (var i = 0; i < 12 * 72; i++)
        {
            h.StepFrames();
        }

        Assert.Empty(h.Factory.Created);
        Assert.Equal("MqttStatus from the scene", h.Receiver.MqttStatus!.Text);
        Assert.False(h.Capture.Contains(LogLevel.Information, "Disconnected from MQTT!"));
    }

    [Fact]
    public void Switching_rooms_leaves_all_thirteen_topics_of_the_old_room_and_subscribes_the_new_one_by_role()
    {
        var h = new ReceiverHarness(teacher: true).Connected();
        h.Voice.Rooms.Add(R);
        h.Receiver.membership = h.Voice.JoinRoom(R);
        h.Receiver.isConnected = true;

        h.Receiver.switchRoom("room07_Anatomy");

        const string N = "velacortex/room07_Anatomy";
        Assert.Equal(
            [
                $"unsub {R}/holo/brain {R}/holo/brainApp {R}/vr/video {R}/vr/marker {R}/vr/slice {R}/holo/brainVR {R}/vr/slideshow {R}/vr/skybox {R}/demo {R}/holoIP {R}/vr/videoCtl {R}/vr/videoSync {R}/vr/turn",
                $"sub {N}/holo/brain@2 {N}/holo/brainApp@2 {N}/demo@2 {N}/holoIP@1",
                .. Participation,
            ],
            h.Client.Calls);
        Assert.Equal("leave " + R, h.Voice.Calls[^1]);
        Assert.False(h.Receiver.isConnected);
        Assert.True(h.Capture.Contains(LogLevel.Information, "Switching room. New identifier is room07_Anatomy"));

        h.Receiver.PubOpacity(1, 0);
        Assert.Equal((N + "/holo/brainVR", "brain 1 0"), h.Client.Published[^1]);
    }

    [Fact]
    public void Switching_to_the_current_room_leaves_and_renews_it()
    {
        var h = new ReceiverHarness().Connected();
        h.Receiver.switchRoom(MqttTopics.DefaultRoom);
        Assert.Equal(4, h.Client.Calls.Count(c => c.StartsWith("sub ", StringComparison.Ordinal)));
        Assert.StartsWith($"unsub {R}/holo/brain ", h.Client.Calls[0], StringComparison.Ordinal);
        Assert.Equal([.. SharedSubscription, .. StudentSubscription, .. Participation], h.Client.Calls.Skip(1));
    }

    [Fact]
    public void A_lost_connection_is_retried_by_the_client_and_each_new_connection_renews_the_subscriptions_but_not_the_room_list()
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Answer = () => false;
        h.Client.Close();
        h.StepFrames();
        Assert.True(h.Receiver.isSearching);
        Assert.True(h.Capture.Contains(LogLevel.Warning, "MQTTReceiver: Connection lost! State is False"));

        // The disconnect check while the client searches neither pings nor reports the loss again.
        h.Receiver.CheckDisconnect();
        h.StepFrames();
        Assert.Equal(1, h.Capture.Count(LogLevel.Warning, "CONNECTION LOST!"));
        Assert.Equal(0, h.Client.AliveChecks);

        h.Client.Retry();
        h.Client.Retry();
        h.StepFrames();
        Assert.Single(h.Capture.Lines, l => l.Message.StartsWith("The broker at broker.test:1883 refused the connection", StringComparison.Ordinal));
        Assert.Empty(h.Client.Calls);

        h.Client.Answer = () => true;
        h.Client.Retry();
        Assert.False(h.Receiver.isSearching);
        Assert.True(h.Capture.Contains(LogLevel.Information, "Client should no longer be disconnected."));
        Assert.Equal([.. SharedSubscription, .. StudentSubscription, .. Participation], h.Client.Calls);
        Assert.Single(h.Factory.Created);
        h.StepFrames();
        Assert.Equal("MQTT: OK", h.Receiver.MqttStatus!.Text);

        // The new connection is marked like the first: the next frame step reports its loss.
        h.Client.Close();
        h.StepFrames();
        Assert.Equal(2, h.Capture.Count(LogLevel.Warning, "CONNECTION LOST!"));
        Assert.True(h.Receiver.isSearching);
        h.Scene.RunQuitHooks();
        Assert.True(h.Client.Disposed);
    }

    [Fact]
    public void A_retry_that_fails_with_an_error_logs_both_warnings_once_for_the_same_error()
    {
        var h = new ReceiverHarness().Connected();
        h.Client.Answer = () => throw new IOException("connection refused");
        h.Client.Close();
        for (var i = 0; i < 4; i++)
        {
            h.Client.Retry();
            h.StepFrames();
        }

        Assert.Equal(1, h.Capture.Count(LogLevel.Warning, "error was IOException: connection refused"));
        Assert.Equal(1, h.Capture.Count(LogLevel.Warning, "Could not connect, waiting 500ms"));
        Assert.Equal("MQTT: DISCONNECTED", h.Receiver.MqttStatus!.Text);
    }

    [Fact]
    public void A_refused_first_attempt_is_said_once_retried_quietly_and_once_accepted_heartbeats_like_a_first_connection()
    {
        var h = new ReceiverHarness();
        h.Factory.Answer = () => false;
        h.Factory.Refusal = MqttConnectProblem.LoginRefused;
        h.StepFramesUntil(() => h.Capture.Contains(LogLevel.Warning, "Connection failed."));
        Assert.True(h.Receiver.isSearching);
        Assert.Equal("MQTT: LOGIN REFUSED", h.Receiver.MqttStatus!.Text);
        for (var i = 0; i < 3; i++)
        {
            h.Client.Retry();
            h.StepFrames();
        }

        Assert.Single(h.Capture.Lines, l => l.Message.StartsWith("The broker at broker.test:1883 refused the connection: the user name or password is wrong", StringComparison.Ordinal));
        Assert.False(h.Capture.Contains(LogLevel.Warning, "Could not connect, waiting 500ms"));
        Assert.DoesNotContain(h.Capture.Lines, l => l.Message.Contains("s3cret", StringComparison.Ordinal));

        h.Client.Answer = () => true;
        h.Client.Retry();
        h.StepFramesUntil(() => h.Client.Published.Count > 0, maxFrames: 3 * 72, what: "the first heartbeat");
        Assert.Equal((h.Room("/pulse"), ReceiverHarness.Device), h.Client.Published[0]);
        Assert.Equal("MQTT: OK", h.Receiver.MqttStatus!.Text);
        Assert.Contains("sub velacortex/multiuser/roomlist@2", h.Client.Calls);
        h.Receive(h.Room("/holo/brain"), "brain 1 100");
        Assert.True(h.Receiver.models[1].ActiveSelf);
    }

    [Fact]
    public void The_disconnect_check_pings_a_connected_link_and_a_dead_one_is_reported_as_lost()
    {
        var h = new ReceiverHarness().Connected();
        h.Client.AnswersPings = false;
        h.Client.Answer = () => false;
        h.StepFramesUntil(() => h.Client.AliveChecks > 0, maxFrames: 11 * 72, what: "the disconnect check");
        h.StepFrames();
        Assert.True(h.Capture.Contains(LogLevel.Warning, "CONNECTION LOST!"));
        Assert.True(h.Receiver.isSearching);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broker_that_keeps_taking_the_session_away_moves_the_headset_to_a_fresh_identifier_but_a_restarting_one_does_not(bool takenOver)
    {
        var h = new ReceiverHarness().Connected();

        // Every accepted connection is closed at once, as a broker does when another client takes the identifier.
        // A broker that keeps restarting closes them too, but refuses the attempt after each close.
        for (var attempt = 0; attempt < 8 && h.Receiver.dui == ReceiverHarness.Device; attempt++)
        {
            h.Client.Answer = () => takenOver || attempt % 2 == 1;
            h.Client.Close();
            h.Time.Advance(TimeSpan.FromMilliseconds(100));
            h.Client.Retry();
            h.StepFrames();
        }

        if (!takenOver)
        {
            Assert.Equal(ReceiverHarness.Device, h.Receiver.dui);
            return;
        }

        Assert.StartsWith(ReceiverHarness.Device + "-", h.Receiver.dui, StringComparison.Ordinal);
        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("another headset uses the identifier " + ReceiverHarness.Device + ".", StringComparison.Ordinal));
        h.Client.Answer = () => true;
        h.Client.Retry();
        Assert.Equal(h.Receiver.dui, h.Client.Connects[^1].ClientId);
    }

    [Fact]
    public void Connections_that_last_longer_than_a_quick_close_are_no_take_over()
    {
        var h = new ReceiverHarness().Connected();
        for (var attempt = 0; attempt < 6; attempt++)
        {
            h.Time.Advance(TimeSpan.FromSeconds(4));
            h.Client.Close();
            h.Client.Retry();
            h.StepFrames();
        }

        Assert.Equal(ReceiverHarness.Device, h.Receiver.dui);
    }

    [Theory]
    [InlineData("room+")]
    [InlineData("room#")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_room_switch_to_a_bad_identifier_is_refused_and_changes_nothing(string bad)
    {
        var h = new ReceiverHarness().Connected();
        h.Receiver.switchRoom(bad);
        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"Room switch refused: '{bad}'", StringComparison.Ordinal));
        Assert.Equal(MqttTopics.DefaultRoom, h.Receiver.room);
        Assert.Empty(h.Client.Calls);
    }

    [Fact]
    public void A_player_who_starts_speaking_is_logged_at_error_level()
    {
        var h = new ReceiverHarness();
        h.StepFrames();
        h.Voice.StartSpeaking("someone");
        Assert.True(h.Capture.Contains(LogLevel.Error, "Started speaking"));
    }
}
