using System.Buffers;
using System.Net;
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The classroom's MQTT 3.1.1 client on MQTTnet. Connect blocks its caller; subscribe, unsubscribe and publish are
/// queued and sent in call order by one background loop, so they return at once and never throw into the caller.
/// </summary>
public sealed class MqttNetClient : Classroom.Platform.IMqttClient
{
    private static readonly TimeSpan DisconnectWait = TimeSpan.FromSeconds(2);

    private readonly MQTTnet.IMqttClient _client;
    private readonly string _host;
    private readonly int _port;
    private readonly bool _secure;
    private readonly EngineLog _log;
    private readonly Channel<Outbound> _outbound = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _sender;
    private int _disposed;

    public MqttNetClient(string host, int port, bool secure, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(log);
        _host = host;
        _port = port;
        _secure = secure;
        _log = log;
        _client = new MqttClientFactory().CreateMqttClient();
        _client.ApplicationMessageReceivedAsync += OnApplicationMessageReceived;
        _client.DisconnectedAsync += OnDisconnected;
        _sender = Task.Run(SendQueuedAsync);
    }

    public int ConnectionTimeoutMs { get; set; } = 30000;

    public bool IsConnected => _client.IsConnected;

    public event Action<MqttInboundMessage>? MessageReceived;

    public event Action? ConnectionClosed;

    public void Connect(string clientId, string? userName, string? password, bool willRetain, int willQosLevel, bool willFlag, string? willTopic, string? willMessage, bool cleanSession, ushort keepAliveSeconds)
    {
        // This client never sends a will: the flag, topic and message are fixed to "none" by the callers.
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(_host, _port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId)
            .WithCleanSession(cleanSession)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(keepAliveSeconds))
            .WithTimeout(TimeSpan.FromMilliseconds(ConnectionTimeoutMs));
        if (userName is not null)
        {
            builder = builder.WithCredentials(userName, password);
        }

        if (_secure)
        {
            builder = builder.WithTlsOptions(tls => tls.UseTls());
        }

        using var timeout = new CancellationTokenSource(ConnectionTimeoutMs);
        MainThreadBlock.Wait(_client.ConnectAsync(builder.Build(), timeout.Token));
    }

    public void Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels)
    {
        if (topicFilters.Count != qosLevels.Count)
        {
            throw new ArgumentException("Every topic filter needs its own QoS level.", nameof(qosLevels));
        }

        Enqueue(new Outbound(OutboundKind.Subscribe, null, null, [.. topicFilters], [.. qosLevels]));
    }

    public void Unsubscribe(IReadOnlyList<string> topicFilters) => Enqueue(new Outbound(OutboundKind.Unsubscribe, null, null, [.. topicFilters], null));

    public void Publish(string topic, byte[] payload)
    {
        if (_client.IsConnected)
        {
            Enqueue(new Outbound(OutboundKind.Publish, topic, payload, null, null));
        }
    }

    public void PublishRetained(string topic, byte[] payload)
    {
        if (_client.IsConnected)
        {
            Enqueue(new Outbound(OutboundKind.PublishRetained, topic, payload, null, null));
        }
    }

    public void Disconnect()
    {
        if (!_client.IsConnected)
        {
            return;
        }

        using var timeout = new CancellationTokenSource(DisconnectWait);
        try
        {
            MainThreadBlock.Wait(_client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token));
        }
        catch (Exception ex) when (ex is OperationCanceledException or MqttCommunicationException)
        {
            _log.Warning("MQTT: the broker did not take the DISCONNECT in time: " + ex.Message);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _outbound.Writer.TryComplete();
        _client.ApplicationMessageReceivedAsync -= OnApplicationMessageReceived;
        _client.DisconnectedAsync -= OnDisconnected;
        _ = _sender.ContinueWith(_ => _client.Dispose(), TaskScheduler.Default);
    }

    /// <summary>Resolves the host first, so an unknown host name fails at creation.</summary>
    internal static MqttNetClient Create(string host, int port, bool secure, EngineLog log)
    {
        if (!IPAddress.TryParse(host, out _))
        {
            Dns.GetHostAddresses(host);
        }

        return new MqttNetClient(host, port, secure, log);
    }

    private void Enqueue(Outbound operation) => _outbound.Writer.TryWrite(operation);

    private async Task SendQueuedAsync()
    {
        await foreach (var operation in _outbound.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (!_client.IsConnected)
            {
                continue;
            }

            try
            {
                await SendAsync(operation).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is MqttCommunicationException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The connection went down in between: publishing never reports failure, the next change is sent again.
                if (operation.Kind is not (OutboundKind.Publish or OutboundKind.PublishRetained))
                {
                    _log.Warning($"MQTT: {operation.Kind} was not sent: {ex.Message}");
                }
            }
        }
    }

    private Task SendAsync(Outbound operation)
    {
        switch (operation.Kind)
        {
            case OutboundKind.Publish or OutboundKind.PublishRetained:
                var retained = operation.Kind == OutboundKind.PublishRetained;
                var message = new MqttApplicationMessageBuilder()
                    .WithTopic(operation.Topic)
                    .WithPayload(operation.Payload)
                    .WithQualityOfServiceLevel(retained ? MqttQualityOfServiceLevel.AtLeastOnce : MqttQualityOfServiceLevel.AtMostOnce)
                    .WithRetainFlag(retained)
                    .Build();
                return _client.PublishAsync(message);
            case OutboundKind.Subscribe:
                var subscribe = new MqttClientSubscribeOptionsBuilder();
                for (var i = 0; i < operation.Filters!.Length; i++)
                {
                    var filter = operation.Filters[i];
                    var level = (MqttQualityOfServiceLevel)operation.QosLevels![i];
                    subscribe.WithTopicFilter(f => f.WithTopic(filter).WithQualityOfServiceLevel(level));
                }

                return _client.SubscribeAsync(subscribe.Build());
            default:
                var unsubscribe = new MqttClientUnsubscribeOptionsBuilder();
                foreach (var filter in operation.Filters!)
                {
                    unsubscribe.WithTopicFilter(filter);
                }

                return _client.UnsubscribeAsync(unsubscribe.Build());
        }
    }

    private Task OnApplicationMessageReceived(MqttApplicationMessageReceivedEventArgs e)
    {
        try
        {
            MessageReceived?.Invoke(new MqttInboundMessage(e.ApplicationMessage.Topic, e.ApplicationMessage.Payload.ToArray()));
        }
        catch (Exception ex)
        {
            // A failing handler must not stop the client's receive loop.
            _log.Error(ex);
        }

        return Task.CompletedTask;
    }

    private Task OnDisconnected(MqttClientDisconnectedEventArgs e)
    {
        try
        {
            ConnectionClosed?.Invoke();
        }
        catch (Exception ex)
        {
            _log.Error(ex);
        }

        return Task.CompletedTask;
    }

    private enum OutboundKind
    {
        Publish,
        PublishRetained,
        Subscribe,
        Unsubscribe,
    }

    private readonly record struct Outbound(OutboundKind Kind, string? Topic, byte[]? Payload, string[]? Filters, byte[]? QosLevels);
}
