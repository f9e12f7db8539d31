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

    /// <summary>Publishes every 200 ms until the headsets show the effect: their subscriptions settle in the background.</summary>
    public async Task PublishUntilAsync(string topic, string payload, Func<bool> applied)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            await PublishAsync(topic, payload);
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

    public async ValueTask DisposeAsync()
    {
        await _client.DisconnectAsync();
        _client.Dispose();
    }
}
