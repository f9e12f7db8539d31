using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>Another broker client, such as the hologram display: publishes and records what it hears, with arrival times.</summary>
internal sealed class OutsideClient : IAsyncDisposable
{
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public ConcurrentQueue<(string Topic, string Payload, double Seconds)> Received { get; } = new();

    /// <summary>When the arrival times start, in seconds of <see cref="Stopwatch.GetTimestamp"/>, to compare them with other moments.</summary>
    public double ConnectedAt { get; } = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static async Task<OutsideClient> ConnectAsync(int port, string? user = null, string? password = null)
    {
        var outside = new OutsideClient();
        outside._client.ApplicationMessageReceivedAsync += e =>
        {
            outside.Received.Enqueue((e.ApplicationMessage.Topic, Encoding.UTF8.GetString(e.ApplicationMessage.Payload.ToArray()), outside._clock.Elapsed.TotalSeconds));
            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("outside-" + Guid.NewGuid().ToString("N"));
        if (user is not null)
        {
            options = options.WithCredentials(user, password);
        }

        var result = await outside._client.ConnectAsync(options.Build());
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        return outside;
    }

    public async Task SubscribeAsync(string filter)
        => await _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(filter, MqttQualityOfServiceLevel.AtLeastOnce).Build());

    public async Task PublishAsync(string topic, string payload)
        => await _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).Build());

    /// <summary>Publishes as the teacher writes the lesson state: retained, at least once, so a later subscriber gets it too.</summary>
    public async Task PublishRetainedAsync(string topic, string payload)
        => await _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithRetainFlag().WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());

    /// <summary>When each message with <paramref name="payload"/> on <paramref name="topic"/> arrived, in seconds since connecting.</summary>
    public double[] ArrivalTimes(string topic, string payload)
        => [.. Received.Where(m => m.Topic == topic && m.Payload == payload).Select(m => m.Seconds)];

    /// <summary>How many messages on <paramref name="topic"/> have arrived so far.</summary>
    public int CountOn(string topic) => Received.Count(m => m.Topic == topic);

    /// <summary>The payload of the latest message on <paramref name="topic"/>.</summary>
    public string LatestOn(string topic) => Received.Last(m => m.Topic == topic).Payload;

    /// <summary>Publishes every fourth poll (about 200 ms) until the headsets show the effect: their subscriptions settle in the background.</summary>
    public async Task PublishUntilAsync(string topic, string payload, Func<bool> applied)
    {
        await PublishAsync(topic, payload);
        var polls = 1;
        await Eventually.WithinSecondsAsync(applied, 15, $"'{payload}' on {topic} applied", () => polls++ % 4 == 0 ? PublishAsync(topic, payload) : Task.CompletedTask, pollMilliseconds: 50);
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisconnectAsync();
        _client.Dispose();
    }
}
