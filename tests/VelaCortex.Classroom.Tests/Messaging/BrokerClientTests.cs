using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

public class BrokerClientTests
{
    private readonly SceneHarness _harness = new();
    private readonly FakeMqttClientFactory _factory = new();
    private readonly RecordingBrokerClient _broker;

    public BrokerClientTests()
    {
        _broker = _harness.Add<RecordingBrokerClient>("Broker");
        _broker.ClientFactory = _factory;
        _broker.brokerAddress = "broker.test";
        _broker.autoConnect = true;
    }

    private FakeMqttClient Client => _factory.Last;

    [Fact]
    public void The_first_attempt_comes_after_the_delay_one_frame_end_and_connects_two_frame_ends_after_announcing_itself()
    {
        _harness.StepFrames(); // start: the routine waits 500 ms of real time
        _harness.StepFrameAfter(0.49);
        Assert.Empty(_factory.Created);

        _harness.StepFrameAfter(0.02);
        Assert.Equal(["connecting"], _broker.Events);
        Assert.True(_harness.Log.Contains(LogLevel.Information, "Connecting to broker on broker.test:1883...\n"));
        Assert.Empty(Client.Connects);

        _harness.StepFrames();
        Assert.Empty(Client.Connects);

        _harness.StepFrames();
        Assert.Single(Client.Connects);
        Assert.Equal(("device-1", (string?)null, (string?)null, true, (ushort)60), Client.Connects[0]);
        Assert.Equal(30000, Client.ConnectionTimeoutMs);
        Assert.True(_broker.mqttClientConnected);
        Assert.True(_harness.Log.Contains(LogLevel.Information, "Connected to broker.test:1883...\n"));
    }

    [Fact]
    public void Frames_run_while_the_broker_is_not_ready_and_the_first_attempt_waits_for_it()
    {
        var ready = new TaskCompletionSource();
        _broker.BrokerReady = ready.Task;
        _harness.StepFrames(2 * 72);
        Assert.Empty(_factory.Created);

        // The delay counts from the moment the broker is ready.
        ready.SetResult();
        _harness.StepFrames();
        _harness.StepFrameAfter(0.49);
        Assert.Empty(_factory.Created);
        _harness.StepFramesUntil(() => _broker.mqttClientConnected);
    }

    [Fact]
    public void Without_auto_connect_nothing_connects_until_asked()
    {
        _broker.autoConnect = false;
        _harness.StepFrames(2 * 72);
        Assert.Empty(_factory.Created);

        _broker.ConnectNow();
        _harness.StepFramesUntil(() => _broker.mqttClientConnected);
    }

    [Fact]
    public void Messages_between_two_frames_are_dispatched_in_arrival_order_before_a_loss_that_came_after_them()
    {
        ConnectAndClear();
        Client.Deliver("a", "1");
        Client.Deliver("b", "2");
        Client.Deliver("c", "3");
        Client.Close();
        _harness.StepFrames();

        Assert.Equal(["a=1", "b=2", "c=3", "lost"], _broker.Events);
        Assert.True(_harness.Log.Contains(LogLevel.Warning, "CONNECTION LOST!"));
    }

    [Fact]
    public void A_message_that_arrives_during_the_first_drain_is_dispatched_by_the_second_drain_of_the_same_frame()
    {
        ConnectAndClear();
        _broker.WhileDecoding = topic =>
        {
            if (topic == "first")
            {
                Client.Deliver("during", "x");
            }
        };
        Client.Deliver("first", "1");
        _harness.StepFrames();

        Assert.Equal(["first=1", "during=x"], _broker.Events);
        Assert.Same(_broker.messageQueue1, _broker.frontMessageQueue);
        Assert.Same(_broker.messageQueue2, _broker.backMessageQueue);
        Assert.Empty(_broker.messageQueue1);
        Assert.Empty(_broker.messageQueue2);
    }

    [Fact]
    public void A_marked_connection_that_closes_is_reported_once_and_a_second_close_without_a_new_connect_not_at_all()
    {
        ConnectAndClear();
        Client.Close();
        _harness.StepFrames();
        _harness.StepFrames();
        Client.Close();
        _harness.StepFrames();

        Assert.Equal(["lost"], _broker.Events);
        Assert.False(_broker.mqttClientConnected);
        Assert.False(_broker.mqttClientConnectionClosed);
    }

    [Fact]
    public void A_dispatch_that_throws_is_logged_and_the_messages_behind_it_are_still_dispatched_once()
    {
        ConnectAndClear();
        _broker.WhileDecoding = topic => throw new FormatException("bad " + topic);
        Client.Deliver("a", "1");
        Client.Deliver("b", "2");
        _harness.StepFrames();
        _harness.StepFrames();

        Assert.Equal(["a=1", "b=2"], _broker.Events);
        Assert.Equal(2, _harness.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("bad ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_client_that_cannot_be_created_logs_the_error_and_raises_connection_failed()
    {
        var failed = 0;
        _broker.ConnectionFailed += () => failed++;
        _factory.CreationError = new InvalidOperationException("no such host");
        _harness.StepFrames(72);

        Assert.Equal(["failed: no such host"], _broker.Events);
        Assert.Equal(1, failed);
        Assert.Contains(_harness.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("CONNECTION FAILED! System.InvalidOperationException: no such host", StringComparison.Ordinal));
        Assert.True(_harness.Log.Contains(LogLevel.Warning, "Connection failed."));
    }

    [Fact]
    public void A_failed_first_attempt_is_named_in_one_line_and_the_same_client_keeps_trying_until_it_connects()
    {
        _factory.Answer = () => throw new TimeoutException("no CONNACK");
        _harness.StepFrames(72);
        Assert.False(Client.Disposed);
        Assert.Contains(_harness.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to connect to broker.test:1883: TimeoutException: no CONNACK");
        Assert.Equal(["connecting", "failed: TimeoutException: no CONNACK"], _broker.Events);
        Assert.False(_broker.mqttClientConnected);

        // The client's next attempts: a refusal is taken up quietly here, the receiver reports it in its own words.
        _broker.Events.Clear();
        Client.Answer = () => false;
        Client.Refusal = MqttConnectProblem.LoginRefused;
        Client.Retry();
        _harness.StepFrames();
        Assert.Empty(_broker.Events);
        Assert.Equal(MqttConnectProblem.LoginRefused, _broker.connectProblem);

        Client.Answer = () => true;
        Client.Retry();
        _harness.StepFrames();
        Assert.True(_broker.mqttClientConnected);
        Assert.Single(_factory.Created);
        Assert.Equal(1, Client.MessageHandlerCount);
        Assert.Equal(MqttConnectProblem.None, _broker.connectProblem);
        Assert.Equal(3, Client.Connects.Count);
    }

    [Fact]
    public void Quitting_disconnects_removes_the_handlers_and_drops_the_client()
    {
        ConnectAndClear();
        _broker.Quit();

        Assert.Equal(["disconnect"], Client.Calls);
        Assert.Equal(0, Client.MessageHandlerCount);
        Assert.True(Client.Disposed);
        Assert.False(_broker.mqttClientConnected);
        _harness.StepFrames();
        Assert.Empty(_broker.Events);
    }

    [Fact]
    public void Quitting_without_a_client_does_nothing()
    {
        _broker.autoConnect = false;
        _harness.StepFrames();
        _broker.Quit();
        Assert.False(_broker.mqttClientConnected);
        Assert.Empty(_factory.Created);
    }

    private void ConnectAndClear()
    {
        _harness.StepFramesUntil(() => _broker.mqttClientConnected);
        _broker.Events.Clear();
    }
}
