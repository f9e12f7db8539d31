using System.Text;
using VelaCortex.Classroom.Platform;

namespace VelaCortex.Testing;

/// <summary>
/// An MQTT client that records every call; the test plays the broker and the network thread. Like the real client it
/// tries again after a failed attempt or a loss, but only when the test says so (<see cref="Retry"/>), which stands for
/// the client's half-second wait.
/// </summary>
public sealed class FakeMqttClient : IMqttClient
{
    private readonly Lock _gate = new();
    private readonly List<string> _calls = [];
    private readonly List<(string Topic, string Payload)> _published = [];
    private readonly List<(string Topic, byte[] Payload)> _publishedBytes = [];
    private volatile bool _connected;
    private (string ClientId, string? User, string? Password, bool CleanSession, ushort KeepAlive) _identity;
    private bool _started;

    public FakeMqttClient(string host, int port, bool secure)
    {
        Host = host;
        Port = port;
        Secure = secure;
    }

    public string Host { get; }

    public int Port { get; }

    public bool Secure { get; }

    /// <summary>What the broker answers to the next attempts: true accepts, false refuses; an exception fails the attempt as a network error would.</summary>
    public Func<bool> Answer { get; set; } = () => true;

    /// <summary>The reason a refusal gives.</summary>
    public MqttConnectProblem Refusal { get; set; } = MqttConnectProblem.Refused;

    public MqttConnectProblem RefusedBecause => _connected ? MqttConnectProblem.None : Refusal;

    /// <summary>Whether the broker answers a ping; a dead link is closed by the next check.</summary>
    public bool AnswersPings { get; set; } = true;

    public int AliveChecks { get; private set; }

    public int ConnectionTimeoutMs { get; set; }

    public bool IsConnected => _connected;

    public bool Disposed { get; private set; }

    public List<(string ClientId, string? User, string? Password, bool CleanSession, ushort KeepAlive)> Connects { get; } = [];

    /// <summary>Subscribe and unsubscribe calls in order, as "sub topic@qos topic@qos" and "unsub topic topic".</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public IReadOnlyList<(string Topic, string Payload)> Published
    {
        get
        {
            lock (_gate)
            {
                return [.. _published];
            }
        }
    }

    public int MessageHandlerCount => MessageReceived?.GetInvocationList().Length ?? 0;

    public event Action<MqttInboundMessage>? MessageReceived;

    public event Action? ConnectionClosed;

    public event Action? Connected;

    public event Action<MqttConnectProblem, string>? ConnectFailed;

    public event Action<IReadOnlyList<string>>? Subscribed;

    public void Connect(string clientId, string? userName, string? password, bool willRetain, int willQosLevel, bool willFlag, string? willTopic, string? willMessage, bool cleanSession, ushort keepAliveSeconds)
    {
        lock (_gate)
        {
            _identity = (clientId, userName, password, cleanSession, keepAliveSeconds);
            if (_started)
            {
                return;
            }

            _started = true;
        }

        Retry();
    }

    /// <summary>The client's next attempt, with the identifier of the last <see cref="Connect"/>.</summary>
    public void Retry()
    {
        lock (_gate)
        {
            Connects.Add(_identity);
        }

        bool accepted;
        try
        {
            accepted = Answer();
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            ConnectFailed?.Invoke(MqttConnectProblem.Unreachable, ex.GetType().Name + ": " + ex.Message);
            return;
        }

        _connected = accepted;
        if (accepted)
        {
            Connected?.Invoke();
        }
        else
        {
            ConnectFailed?.Invoke(Refusal, "the broker refused the connection (" + Refusal + ")");
        }
    }

    public void Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels)
    {
        Assert.Equal(topicFilters.Count, qosLevels.Count);
        var entry = "sub " + string.Join(" ", topicFilters.Select((t, i) => t + "@" + qosLevels[i]));
        lock (_gate)
        {
            _calls.Add(entry);
        }

        // The test's broker grants a request at once, as far as a connection is up to carry it.
        if (_connected)
        {
            Subscribed?.Invoke(topicFilters);
        }
    }

    public void Unsubscribe(IReadOnlyList<string> topicFilters)
    {
        lock (_gate)
        {
            _calls.Add("unsub " + string.Join(" ", topicFilters));
        }
    }

    public void Publish(string topic, byte[] payload)
    {
        lock (_gate)
        {
            _published.Add((topic, Encoding.UTF8.GetString(payload)));
            _publishedBytes.Add((topic, payload));
        }
    }

    /// <summary>What was published, as sent: for binary payloads.</summary>
    public IReadOnlyList<(string Topic, byte[] Payload)> PublishedBytes
    {
        get
        {
            lock (_gate)
            {
                return [.. _publishedBytes];
            }
        }
    }

    /// <summary>Recorded with the publishes, its topic marked "(retained)".</summary>
    public void PublishRetained(string topic, byte[] payload)
    {
        lock (_gate)
        {
            _published.Add((topic + " (retained)", Encoding.UTF8.GetString(payload)));
        }
    }

    public void Disconnect()
    {
        lock (_gate)
        {
            _calls.Add("disconnect");
        }

        Close();
    }

    public void CheckAlive(int timeoutMs)
    {
        AliveChecks++;
        if (!AnswersPings)
        {
            Close();
        }
    }

    public void Dispose() => Disposed = true;

    /// <summary>The network thread delivering one PUBLISH.</summary>
    public void Deliver(string topic, string payload) => MessageReceived?.Invoke(new MqttInboundMessage(topic, Encoding.UTF8.GetBytes(payload)));

    public void Deliver(string topic, byte[] payload) => MessageReceived?.Invoke(new MqttInboundMessage(topic, payload));

    /// <summary>The connection closing on the network side.</summary>
    public void Close()
    {
        _connected = false;
        ConnectionClosed?.Invoke();
    }

    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
            _published.Clear();
            _publishedBytes.Clear();
        }
    }
}
