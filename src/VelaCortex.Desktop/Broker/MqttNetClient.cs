using System.Buffers;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The classroom's MQTT client: the headset's side of a <see cref="BrokerLink"/>. The link connects, reconnects, sends
/// in call order and explains failures; this adapter gives the classroom its view of it. The headset's own disconnect
/// check pings (<see cref="CheckAlive"/>) on the scene's clock, so the link here does no periodic pinging of its own.
/// </summary>
public sealed class MqttNetClient : Classroom.Platform.IMqttClient
{
    private readonly string _host;
    private readonly int _port;
    private readonly bool _secure;
    private readonly BrokerTls _tls;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private BrokerLink? _link;
    private Task _closing = Task.CompletedTask;
    private volatile MqttConnectProblem _refusedBecause;
    private int _closed;

    /// <param name="time">The clock of the link's waits and time-outs; the system's when null.</param>
    public MqttNetClient(string host, int port, bool secure, EngineLog log, BrokerTls? tls = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(log);
        _host = host;
        _port = port;
        _secure = secure;
        _tls = tls ?? BrokerTls.Default;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public int ConnectionTimeoutMs { get; set; } = BrokerConfiguration.DefaultTimeoutMs;

    public bool IsConnected => _link?.IsConnected ?? false;

    public MqttConnectProblem RefusedBecause => _refusedBecause;

    /// <summary>Done once a <see cref="Disconnect"/> or <see cref="Dispose"/> has sent its DISCONNECT (or given up).</summary>
    public Task Closing => _closing;

    public event Action<MqttInboundMessage>? MessageReceived;

    public event Action? ConnectionClosed;

    public event Action? Connected;

    public event Action<MqttConnectProblem, string>? ConnectFailed;

    public event Action<IReadOnlyList<string>>? Subscribed;

    public void Connect(string clientId, string? userName, string? password, bool willRetain, int willQosLevel, bool willFlag, string? willTopic, string? willMessage, bool cleanSession, ushort keepAliveSeconds)
    {
        // This client never sends a will and always starts clean: the callers fix those arguments.
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _closed) != 0, this);
            if (_link is not null)
            {
                _link.ClientId = clientId;
                return;
            }

            var options = new BrokerLinkOptions(_host, _port)
            {
                Encrypted = _secure,
                Tls = _tls,
                UserName = userName,
                Password = password,
                KeepAlive = TimeSpan.FromSeconds(keepAliveSeconds),
                ConnectTimeout = TimeSpan.FromMilliseconds(ConnectionTimeoutMs),
                AliveCheckPeriod = Timeout.InfiniteTimeSpan,
                LogsFailures = false,
            };
            var link = new BrokerLink(options, clientId, _time, _log.Warning);
            link.MessageReceived += OnMessage;
            link.Connected += OnConnected;
            link.ConnectionLost += () => ConnectionClosed?.Invoke();
            link.ConnectFailed += OnFailed;
            link.Subscribed += filters => Subscribed?.Invoke(filters);
            _link = link;
            link.Start();
        }
    }

    public void Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels) => _link?.Subscribe(topicFilters, qosLevels);

    public void Unsubscribe(IReadOnlyList<string> topicFilters) => _link?.Unsubscribe(topicFilters);

    public void Publish(string topic, byte[] payload) => _link?.Publish(topic, payload);

    public void PublishRetained(string topic, byte[] payload) => _link?.Publish(topic, payload, qos: 1, retain: true);

    public void CheckAlive(int timeoutMs) => _link?.CheckAlive();

    public void Disconnect() => Close();

    public void Dispose() => Close();

    private void Close()
    {
        lock (_gate)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0 || _link is null)
            {
                return;
            }

            _closing = _link.DisposeAsync().AsTask();
        }
    }

    private void OnConnected()
    {
        _refusedBecause = MqttConnectProblem.None;
        Connected?.Invoke();
    }

    private void OnFailed(BrokerFailure failure)
    {
        var problem = failure.Problem switch
        {
            BrokerProblem.HostNotFound => MqttConnectProblem.HostNotFound,
            BrokerProblem.LoginRefused => MqttConnectProblem.LoginRefused,
            BrokerProblem.TlsRejected => MqttConnectProblem.TlsRejected,
            BrokerProblem.Refused => MqttConnectProblem.Refused,
            _ => MqttConnectProblem.Unreachable,
        };
        _refusedBecause = problem;
        ConnectFailed?.Invoke(problem, failure.Description);
    }

    private void OnMessage(string topic, ReadOnlySequence<byte> payload)
        => MessageReceived?.Invoke(new MqttInboundMessage(topic, payload.ToArray()));
}
