using System.Buffers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;
using MqttConnectException = VelaCortex.Classroom.Platform.MqttConnectException;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The classroom's MQTT 3.1.1 client on MQTTnet. Connect blocks its caller; subscribe, unsubscribe and publish are
/// queued and sent in call order by one background loop, so they return at once and never throw into the caller;
/// whatever one of them does, the loop goes on with the next.
/// </summary>
public sealed class MqttNetClient : Classroom.Platform.IMqttClient
{
    private static readonly TimeSpan DisconnectWait = TimeSpan.FromSeconds(2);

    private readonly MQTTnet.IMqttClient _client;
    private readonly string _host;
    private readonly int _port;
    private readonly bool _secure;
    private readonly BrokerTls _tls;
    private readonly EngineLog _log;
    private readonly Channel<Outbound> _outbound = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _sender;
    private int _disposed;
    private int _checkingAlive;
    private volatile MqttConnectProblem _refusedBecause;

    public MqttNetClient(string host, int port, bool secure, EngineLog log, BrokerTls? tls = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(log);
        _host = host;
        _port = port;
        _secure = secure;
        _tls = tls ?? BrokerTls.Default;
        _log = log;
        _client = new MqttClientFactory().CreateMqttClient();
        _client.ApplicationMessageReceivedAsync += OnApplicationMessageReceived;
        _client.DisconnectedAsync += OnDisconnected;
        _sender = Task.Run(SendQueuedAsync);
    }

    public int ConnectionTimeoutMs { get; set; } = 30000;

    public bool IsConnected => _client.IsConnected;

    public MqttConnectProblem RefusedBecause => _refusedBecause;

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
            builder = builder.WithTlsOptions(ConfigureTls);
        }

        using var timeout = new CancellationTokenSource(ConnectionTimeoutMs);
        MqttClientConnectResult result;
        try
        {
            result = MainThreadBlock.Wait(_client.ConnectAsync(builder.Build(), timeout.Token));
        }
        catch (Exception ex) when (ex is not MqttConnectException)
        {
            throw Explain(ex);
        }

        _refusedBecause = result.ResultCode switch
        {
            MqttClientConnectResultCode.Success => MqttConnectProblem.None,
            MqttClientConnectResultCode.BadUserNameOrPassword or MqttClientConnectResultCode.NotAuthorized => MqttConnectProblem.LoginRefused,
            _ => MqttConnectProblem.Refused,
        };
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

    public void CheckAlive(int timeoutMs)
    {
        if (!_client.IsConnected || Interlocked.Exchange(ref _checkingAlive, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() => PingOrCloseAsync(timeoutMs));
    }

    private async Task PingOrCloseAsync(int timeoutMs)
    {
        try
        {
            using var timeout = new CancellationTokenSource(timeoutMs);
            await _client.PingAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or MqttCommunicationException or ObjectDisposedException or InvalidOperationException)
        {
            if (_client.IsConnected && Volatile.Read(ref _disposed) == 0)
            {
                _log.Warning($"MQTT: the broker {_host}:{_port} did not answer a ping within {timeoutMs} ms; the link is taken as lost.");
                await CloseDeadLinkAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            Volatile.Write(ref _checkingAlive, 0);
        }
    }

    /// <summary>Closes a link that no longer carries anything; the client reports the close like any other.</summary>
    private async Task CloseDeadLinkAsync()
    {
        using var timeout = new CancellationTokenSource(DisconnectWait);
        try
        {
            await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or MqttCommunicationException or ObjectDisposedException)
        {
            _log.Warning("MQTT: closing the dead link: " + ex.Message);
        }
    }

    private void ConfigureTls(MqttClientTlsOptionsBuilder tls)
    {
        tls.UseTls().WithRevocationMode(_tls.Revocation);
        if (_tls.CertificateAuthority is { } ca)
        {
            tls.WithTrustChain([ca]);
        }

        if (_tls.ClientCertificate is { } certificate)
        {
            tls.WithClientCertificates([certificate]);
        }
    }

    /// <summary>One line that says what went wrong, for the log and the status board.</summary>
    private MqttConnectException Explain(Exception error)
    {
        var where = $"{_host}:{_port}";
        for (var inner = error; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData }:
                    return new MqttConnectException(MqttConnectProblem.HostNotFound, $"the broker host '{_host}' was not found (name resolution failed).", error);
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return new MqttConnectException(MqttConnectProblem.Unreachable, $"nothing accepts connections at {where} (connection refused).", error);
                case AuthenticationException:
                    return new MqttConnectException(MqttConnectProblem.TlsRejected, $"the TLS handshake with {where} failed: {inner.Message}", error);
            }
        }

        return error is OperationCanceledException
            ? new MqttConnectException(MqttConnectProblem.Unreachable, $"no answer from {where} within {ConnectionTimeoutMs} ms.", error)
            : new MqttConnectException(MqttConnectProblem.Unreachable, $"{where}: {error.Message}", error);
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
            catch (Exception ex) when (ex is MqttCommunicationException or OperationCanceledException or ObjectDisposedException)
            {
                // The connection went down in between: publishing never reports failure, the next change is sent again.
                if (operation.Kind is not (OutboundKind.Publish or OutboundKind.PublishRetained))
                {
                    _log.Warning($"MQTT: {operation.Kind} was not sent: {ex.Message}");
                }
            }
#pragma warning disable CA1031 // One message the library rejects (a topic it refuses, say) must not end the loop for every later one.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _log.Error($"MQTT: {operation.Kind} of {operation.Describe()} was refused by the client library: {ex.Message}");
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

    private readonly record struct Outbound(OutboundKind Kind, string? Topic, byte[]? Payload, string[]? Filters, byte[]? QosLevels)
    {
        public string Describe() => Topic ?? string.Join(", ", Filters ?? []);
    }
}
