using System.Buffers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace VelaCortex.Messaging;

/// <summary>
/// One program's link to its broker (MQTT 3.1.1 over MQTTnet): connects in the background and keeps connecting until it
/// is disposed: after a failed attempt every <see cref="BrokerLinkOptions.RetryWait"/>, after a loss at once. While up it
/// pings every <see cref="BrokerLinkOptions.AliveCheckPeriod"/> and closes a link whose broker does not answer, so a
/// half-open connection heals like a lost one. Subscribe, unsubscribe and publish are queued (at most
/// <see cref="BrokerLinkOptions.SendQueueCapacity"/>) and sent in call order by one loop; they return at once and never
/// throw into the caller. Nothing here blocks a thread: every wait is awaited, on the given <see cref="TimeProvider"/>.
/// </summary>
/// <remarks>
/// The events are raised on the link's own tasks: <see cref="Connected"/> after each connection (subscribe there: a
/// new connection starts with a clean session), <see cref="ConnectionLost"/> after each loss, <see cref="ConnectFailed"/>
/// after each failed attempt. A failure is logged once until the next connection or a different failure.
/// </remarks>
public sealed class BrokerLink : IAsyncDisposable
{
    private static readonly TimeSpan DisconnectWait = TimeSpan.FromSeconds(2);

    private readonly BrokerLinkOptions _options;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly MQTTnet.IMqttClient _client;
    private readonly BrokerCertificateCheck _certificateCheck;
    private readonly Channel<Outbound> _outbound;
    private readonly CancellationTokenSource _stop = new();
    private TaskCompletionSource _closed = NewSignal();
    private Task _run = Task.CompletedTask;
    private Task _sender = Task.CompletedTask;
    private volatile string _clientId;
    private volatile BrokerFailure? _lastFailure;
    private int _started;
    private int _disposed;
    private long _dropped;
    private int _droppingReported;
    private int _checking;

    /// <param name="clientId">The client identifier of the first connection; <see cref="ClientId"/> changes later ones.</param>
    /// <param name="time">The clock of every wait and time-out; the system's when null.</param>
    /// <param name="log">Warnings and news, one line each.</param>
    public BrokerLink(BrokerLinkOptions options, string clientId, TimeProvider? time = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(clientId);
        _options = options;
        _clientId = clientId;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        _certificateCheck = new BrokerCertificateCheck(options.Host, options.Tls);
        _outbound = Channel.CreateBounded<Outbound>(
            new BoundedChannelOptions(options.SendQueueCapacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            OnDropped);
        _client = new MqttClientFactory().CreateMqttClient();
        _client.ApplicationMessageReceivedAsync += OnApplicationMessageReceived;
        _client.DisconnectedAsync += OnDisconnected;
    }

    public BrokerLinkOptions Options => _options;

    /// <summary>The client identifier of the next connection.</summary>
    public string ClientId
    {
        get => _clientId;
        set => _clientId = !string.IsNullOrWhiteSpace(value) ? value : throw new ArgumentException("A client identifier is needed.", nameof(value));
    }

    /// <summary>Readable from any thread.</summary>
    public bool IsConnected => _client.IsConnected;

    /// <summary>Why the last attempt failed; null once connected.</summary>
    public BrokerFailure? LastFailure => _lastFailure;

    /// <summary>Sends dropped because the queue was full.</summary>
    public long DroppedSends => Interlocked.Read(ref _dropped);

    public event Action? Connected;

    public event Action? ConnectionLost;

    public event Action<BrokerFailure>? ConnectFailed;

    /// <summary>
    /// After the broker granted a subscription request, with the filters it granted, on the link's sending task; what
    /// was queued after the request is sent only now, so a publication that follows is heard by it.
    /// </summary>
    public event Action<IReadOnlyList<string>>? Subscribed;

    /// <summary>Once per received PUBLISH, in the order received, on the client's receive loop.</summary>
    public event Action<string, ReadOnlySequence<byte>>? MessageReceived;

    /// <summary>Starts connecting in the background; returns at once.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        _sender = Task.Run(SendQueuedAsync, CancellationToken.None);
        _run = Task.Run(RunAsync, CancellationToken.None);
    }

    /// <summary>One subscription request, <paramref name="qosLevels"/> one level (0 to 2) per filter; false when not queued.</summary>
    public bool Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels)
    {
        ArgumentNullException.ThrowIfNull(topicFilters);
        ArgumentNullException.ThrowIfNull(qosLevels);
        if (topicFilters.Count != qosLevels.Count)
        {
            throw new ArgumentException("Every topic filter needs its own QoS level.", nameof(qosLevels));
        }

        return Enqueue(new Outbound(OutboundKind.Subscribe, null, null, [.. topicFilters], [.. qosLevels], false));
    }

    public bool Unsubscribe(IReadOnlyList<string> topicFilters)
    {
        ArgumentNullException.ThrowIfNull(topicFilters);
        return Enqueue(new Outbound(OutboundKind.Unsubscribe, null, null, [.. topicFilters], null, false));
    }

    /// <summary>Queues a message; while the link is down it is dropped, as a lost link would have lost it.</summary>
    public bool Publish(string topic, byte[] payload, byte qos = 0, bool retain = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        ArgumentNullException.ThrowIfNull(payload);
        return _client.IsConnected && Enqueue(new Outbound(OutboundKind.Publish, topic, payload, null, [qos], retain));
    }

    /// <summary>
    /// Pings now rather than at the next alive check, for an owner that checks on a clock of its own; returns at once.
    /// A check while one is under way is left out.
    /// </summary>
    public void CheckAlive()
    {
        var closed = _closed;
        if (_client.IsConnected && Volatile.Read(ref _disposed) == 0 && Interlocked.Exchange(ref _checking, 1) == 0)
        {
            _ = Task.Run(() => PingOrCloseAsync(closed), CancellationToken.None)
                .ContinueWith(_ => Volatile.Write(ref _checking, 0), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Sends what is queued, a DISCONNECT, and stops; waits at most a few seconds for a broker that does not answer.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _outbound.Writer.TryComplete();
        await WaitAtMostAsync(_sender, DisconnectWait).ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        await WaitAtMostAsync(_run, DisconnectWait).ConfigureAwait(false);
        if (_client.IsConnected)
        {
            using var timeout = new CancellationTokenSource(DisconnectWait, _time);
            try
            {
                await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or MqttCommunicationException or ObjectDisposedException)
            {
                _log($"MQTT: the broker at {_options.Where} did not take the DISCONNECT: {ex.Message}");
            }
        }

        _client.ApplicationMessageReceivedAsync -= OnApplicationMessageReceived;
        _client.DisconnectedAsync -= OnDisconnected;
        _client.Dispose();
        _stop.Dispose();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static async Task WaitAtMostAsync(Task task, TimeSpan limit)
        => await Task.WhenAny(task, Task.Delay(limit, CancellationToken.None)).ConfigureAwait(false);

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var closed = _closed = NewSignal();
                if (await TryConnectAsync(stop).ConfigureAwait(false))
                {
                    Raise(Connected);
                    await WatchAsync(closed, stop).ConfigureAwait(false);
                    if (stop.IsCancellationRequested)
                    {
                        break;
                    }

                    _log($"MQTT: lost the broker at {_options.Where}; reconnecting.");
                    Raise(ConnectionLost);
                    continue;
                }

                await Task.Delay(_options.RetryWait, _time, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Disposed.
        }
    }

    private async Task<bool> TryConnectAsync(CancellationToken stop)
    {
        _certificateCheck.Reset();
        using var timeout = new CancellationTokenSource(_options.ConnectTimeout, _time);
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop, timeout.Token);
        MqttClientConnectResult result;
        try
        {
            result = await _client.ConnectAsync(BuildOptions(), attempt.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (!stop.IsCancellationRequested)
        {
            Fail(Explain(ex, timeout.IsCancellationRequested));
            return false;
        }

        if (result.ResultCode != MqttClientConnectResultCode.Success)
        {
            Fail(result.ResultCode is MqttClientConnectResultCode.BadUserNameOrPassword or MqttClientConnectResultCode.NotAuthorized
                ? new BrokerFailure(BrokerProblem.LoginRefused, $"the broker at {_options.Where} refused the login: the user name or password is wrong, or the user may not connect (user {_options.UserName ?? "(none)"}; Broker:User, Broker:Password).")
                : new BrokerFailure(BrokerProblem.Refused, $"the broker at {_options.Where} refused the connection ({result.ResultCode})."));
            return false;
        }

        if (_lastFailure is not null)
        {
            _log($"MQTT: connected to {_options.Where}.");
        }

        _lastFailure = null;
        Volatile.Write(ref _droppingReported, 0);
        return true;
    }

    /// <summary>Until the link closes: pings every alive-check period and closes the link when the broker stays silent.</summary>
    private async Task WatchAsync(TaskCompletionSource closed, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && !closed.Task.IsCompleted)
        {
            using var tick = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var wait = Task.Delay(_options.AliveCheckPeriod, _time, tick.Token);
            if (await Task.WhenAny(closed.Task, wait).ConfigureAwait(false) == closed.Task)
            {
                await tick.CancelAsync().ConfigureAwait(false);
                return;
            }

            stop.ThrowIfCancellationRequested();
            await PingOrCloseAsync(closed).ConfigureAwait(false);
        }
    }

    private async Task PingOrCloseAsync(TaskCompletionSource closed)
    {
        try
        {
            using var timeout = new CancellationTokenSource(_options.PingTimeout, _time);
            await _client.PingAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or MqttCommunicationException or ObjectDisposedException or InvalidOperationException)
        {
            if (closed.Task.IsCompleted || Volatile.Read(ref _disposed) != 0)
            {
                return;
            }

            _log($"MQTT: the broker at {_options.Where} did not answer a ping within {_options.PingTimeout.TotalMilliseconds:F0} ms; the link is taken as lost.");
            using var wait = new CancellationTokenSource(DisconnectWait, _time);
            try
            {
                await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), wait.Token).ConfigureAwait(false);
            }
            catch (Exception closing) when (closing is OperationCanceledException or MqttCommunicationException or ObjectDisposedException)
            {
                _log("MQTT: closing the dead link: " + closing.Message);
            }

            // The client reports the close, unless it never got as far as noticing the link was gone.
            closed.TrySetResult();
        }
    }

    private MqttClientOptions BuildOptions()
    {
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(_options.Host, _options.Port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(_clientId)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(_options.KeepAlive)
            .WithTimeout(_options.ConnectTimeout);
        if (_options.UserName is not null)
        {
            builder = builder.WithCredentials(_options.UserName, _options.Password);
        }

        if (_options.Encrypted)
        {
            builder = builder.WithTlsOptions(ConfigureTls);
        }

        return builder.Build();
    }

    private void ConfigureTls(MqttClientTlsOptionsBuilder tls)
    {
        tls.UseTls()
            .WithRevocationMode(_options.Tls.Revocation)
            .WithCertificateValidationHandler(e => _certificateCheck.Check(e.Certificate, e.SslPolicyErrors));
        if (_options.Tls.ClientCertificate is { } certificate)
        {
            tls.WithClientCertificates([certificate]);
        }
    }

    /// <summary>One line that says what went wrong and, where a setting mends it, which.</summary>
    private BrokerFailure Explain(Exception error, bool timedOut)
    {
        var where = _options.Where;
        for (var inner = error; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData }:
                    return new BrokerFailure(BrokerProblem.HostNotFound, $"the broker host '{_options.Host}' was not found (name resolution failed; Broker:Host).");
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return new BrokerFailure(BrokerProblem.Unreachable, $"nothing accepts connections at {where} (connection refused; Broker:Host, Broker:Port).");
            }
        }

        if (_options.Encrypted && TlsRefusal(error) is { } refusal)
        {
            return new BrokerFailure(BrokerProblem.TlsRejected, $"the TLS handshake with {where} failed: {refusal}.");
        }

        return timedOut || error is OperationCanceledException
            ? new BrokerFailure(BrokerProblem.Unreachable, $"no answer from {where} within {_options.ConnectTimeout.TotalMilliseconds:F0} ms (Broker:TimeoutMs).")
            : new BrokerFailure(BrokerProblem.Unreachable, $"{where}: {error.Message}");
    }

    /// <summary>The handshake's cause: the broker's certificate as checked here, else the broker's refusal of this side.</summary>
    private string? TlsRefusal(Exception error)
    {
        if (_certificateCheck.Refusal is { } refused)
        {
            return refused;
        }

        var tlsFailed = false;
        for (var inner = error; inner is not null; inner = inner.InnerException)
        {
            tlsFailed |= inner is AuthenticationException or IOException;
        }

        if (!tlsFailed && !(error is MqttCommunicationException && _certificateCheck.Accepted))
        {
            return null;
        }

        if (!_certificateCheck.Accepted)
        {
            return $"no TLS answer from the broker ({error.GetBaseException().Message}); is {_options.Port} its TLS port? (Broker:Port, Broker:Encrypted)";
        }

        // The broker's certificate passed and the broker then hung up: it refused what this side presented.
        return _options.Tls.ClientCertificate is { } mine
            ? $"the broker refused this program's client certificate '{mine.Subject}' (issued by '{mine.Issuer}'): set {BrokerTls.ClientCertificateKey} and {BrokerTls.ClientKeyKey} to a certificate the broker's CA signed"
            : $"the broker closed the connection after the handshake: it asks for a client certificate; set {BrokerTls.ClientCertificateKey} and {BrokerTls.ClientKeyKey} (or a PKCS#12 file with {BrokerTls.ClientCertificatePasswordKey})";
    }

    private void Fail(BrokerFailure failure)
    {
        var before = _lastFailure;
        _lastFailure = failure;
        if (_options.LogsFailures && before?.Description != failure.Description)
        {
            _log($"MQTT: cannot connect: {failure.Description} Retrying every {_options.RetryWait.TotalSeconds:0.###} s.");
        }

        var handlers = ConnectFailed;
        if (handlers is not null)
        {
            Guard(handlers, failure);
        }
    }

    private void Raise(Action? handlers)
    {
        if (handlers is not null)
        {
            Guard(static raise => raise(), handlers);
        }
    }

    // The state rides along instead of a closure: a received message passes here, one allocation less each.
    private void Guard<TState>(Action<TState> handler, TState state)
    {
        try
        {
            handler(state);
        }
#pragma warning disable CA1031 // A failing handler must not end the link's loop.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _log("MQTT: a link handler failed: " + ex);
        }
    }

    private bool Enqueue(Outbound operation) => _outbound.Writer.TryWrite(operation);

    private void OnDropped(Outbound dropped)
    {
        Interlocked.Increment(ref _dropped);
        if (Interlocked.Exchange(ref _droppingReported, 1) == 0)
        {
            _log($"MQTT: the send queue to {_options.Where} is full ({_options.SendQueueCapacity}); the oldest sends are dropped.");
        }
    }

    private async Task SendQueuedAsync()
    {
        await foreach (var operation in _outbound.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
        {
            if (!_client.IsConnected)
            {
                // A new connection subscribes again and publishes what is current; what was queued for the old one is gone.
                continue;
            }

            try
            {
                if (operation.Kind == OutboundKind.Subscribe)
                {
                    var granted = await SubscribeAsync(operation).ConfigureAwait(false);
                    Subscribed?.Invoke(granted);
                }
                else
                {
                    await SendAsync(operation).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is MqttCommunicationException or OperationCanceledException or ObjectDisposedException)
            {
                if (operation.Kind != OutboundKind.Publish)
                {
                    _log($"MQTT: {operation.Kind} was not sent: {ex.Message}");
                }
            }
#pragma warning disable CA1031 // One message the library rejects (a topic it refuses, say) must not end the loop for every later one.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _log($"MQTT: {operation.Kind} of {operation.Describe()} was refused by the client library: {ex.Message}");
            }
        }
    }

    private Task SendAsync(Outbound operation)
    {
        switch (operation.Kind)
        {
            case OutboundKind.Publish:
                var message = new MqttApplicationMessageBuilder()
                    .WithTopic(operation.Topic)
                    .WithPayload(operation.Payload)
                    .WithQualityOfServiceLevel((MqttQualityOfServiceLevel)operation.QosLevels![0])
                    .WithRetainFlag(operation.Retain)
                    .Build();
                return _client.PublishAsync(message, _stop.Token);
            default:
                var unsubscribe = new MqttClientUnsubscribeOptionsBuilder();
                foreach (var filter in operation.Filters!)
                {
                    unsubscribe.WithTopicFilter(filter);
                }

                return _client.UnsubscribeAsync(unsubscribe.Build(), _stop.Token);
        }
    }

    private async Task<string[]> SubscribeAsync(Outbound operation)
    {
        var subscribe = new MqttClientSubscribeOptionsBuilder();
        for (var i = 0; i < operation.Filters!.Length; i++)
        {
            var filter = operation.Filters[i];
            var level = (MqttQualityOfServiceLevel)operation.QosLevels![i];
            subscribe.WithTopicFilter(f => f.WithTopic(filter).WithQualityOfServiceLevel(level));
        }

        var result = await _client.SubscribeAsync(subscribe.Build(), _stop.Token).ConfigureAwait(false);
        return [.. result.Items.Where(item => item.ResultCode <= MqttClientSubscribeResultCode.GrantedQoS2).Select(item => item.TopicFilter.Topic)];
    }

    private Task OnApplicationMessageReceived(MqttApplicationMessageReceivedEventArgs e)
    {
        var handlers = MessageReceived;
        if (handlers is not null)
        {
            var message = e.ApplicationMessage;
            Guard(static received => received.handlers(received.Topic, received.Payload), (handlers, message.Topic, message.Payload));
        }

        return Task.CompletedTask;
    }

    private Task OnDisconnected(MqttClientDisconnectedEventArgs e)
    {
        // A failed attempt reports a close too, which may come after the next attempt began.
        if (e.ClientWasConnected)
        {
            _closed.TrySetResult();
        }

        return Task.CompletedTask;
    }

    private enum OutboundKind
    {
        Publish,
        Subscribe,
        Unsubscribe,
    }

    private readonly record struct Outbound(OutboundKind Kind, string? Topic, byte[]? Payload, string[]? Filters, byte[]? QosLevels, bool Retain)
    {
        public string Describe() => Topic ?? string.Join(", ", Filters ?? []);
    }
}
