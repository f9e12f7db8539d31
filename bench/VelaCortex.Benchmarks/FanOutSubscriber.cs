using System.Diagnostics;
using System.Text;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Benchmarks;

/// <summary>
/// A plain subscriber beside the students: an MQTTnet client on the same room topics that only notes which message
/// arrived when, the broker's delivery time without a headset's frame. It keeps a number per message, not its text, so
/// what it keeps adds nothing for the collector to trace.
/// </summary>
internal sealed class FanOutSubscriber : IAsyncDisposable
{
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
    private readonly List<(FanOutKind Kind, int Number, double At)> _heard = new(4096);
    private readonly int[] _visibilityCounts = new int[FanOutTraffic.Parts];
    private readonly Lock _gate = new();

    private FanOutSubscriber()
    {
    }

    public static async Task<FanOutSubscriber> ConnectAsync(int port, string id, string room, Stopwatch clock)
    {
        var subscriber = new FanOutSubscriber();
        subscriber._client.ApplicationMessageReceivedAsync += e =>
        {
            var at = clock.Elapsed.TotalMilliseconds;
            lock (subscriber._gate)
            {
                if (FanOutTraffic.Decode(e.ApplicationMessage.Topic, Encoding.UTF8.GetString(e.ApplicationMessage.Payload), subscriber._visibilityCounts) is { } message)
                {
                    subscriber._heard.Add((message.Kind, message.Number, at));
                }
            }

            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311).WithClientId(id).WithCleanSession(true).Build();
        await subscriber._client.ConnectAsync(options);
        var subscribe = new MqttClientSubscribeOptionsBuilder();
        foreach (var suffix in new[] { MqttTopics.HoloBrainVR, MqttTopics.Marker, MqttTopics.Slice })
        {
            subscribe.WithTopicFilter(f => f.WithTopic(MqttTopics.RoomTopic(room, suffix)).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce));
        }

        await subscriber._client.SubscribeAsync(subscribe.Build());
        return subscriber;
    }

    /// <summary>Every message heard, with its arrival time in milliseconds.</summary>
    public List<(FanOutKind Kind, int Number, double At)> Heard()
    {
        lock (_gate)
        {
            return [.. _heard];
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisconnectAsync();
        _client.Dispose();
    }
}
