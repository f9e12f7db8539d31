using System.Collections;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Owns the headset's one broker connection. The client connects and reconnects by itself; this class starts it,
/// subscribes again on each new connection and hands what happened to the main thread. Messages arrive on the MQTT
/// client's thread and are handed over once per frame through two buffers; the first connection, a failed attempt and
/// a loss of a connection are reported in the next frame step.
/// </summary>
public class BrokerClient : Component
{
    public string brokerAddress = "localhost";
    public int brokerPort = 1883;
    public bool isEncrypted;
    public int connectionDelay = 500;
    public int timeoutOnConnection = 30000;
    public bool autoConnect;
    public string? mqttUserName;
    public string? mqttPassword;

    public readonly List<MqttInboundMessage> messageQueue1 = [];
    public readonly List<MqttInboundMessage> messageQueue2 = [];
    public List<MqttInboundMessage> frontMessageQueue;
    public List<MqttInboundMessage> backMessageQueue;

    // Held by the network thread for an append and by the main thread for a swap; never while a message is decoded.
    private readonly Lock _queueGate = new();
    private SessionTakeOverWatch _takeOverWatch = new(TimeProvider.System);
    private TimeProvider _time = TimeProvider.System;
    private int _connected;
    private int _connectionClosed;
    private int _connectProblem;
    private int _everConnected;
    private int _firstConnectionNews;
    private int _failureNews;
    private bool _firstFailureReported;
    private volatile string _failure = "";

    public BrokerClient()
    {
        frontMessageQueue = messageQueue1;
        backMessageQueue = messageQueue2;
    }

    /// <summary>Creates the MQTT client; set by the scene configuration.</summary>
    public IMqttClientFactory? ClientFactory { get; set; }

    /// <summary>
    /// Ends when the broker may be connected to: a headset that may host the embedded broker first finds out, in the
    /// background, whether it hosts it or joins another's. Frames run meanwhile; the first attempt waits for it.
    /// </summary>
    public Task BrokerReady { get; set; } = Task.CompletedTask;

    /// <summary>The clock that tells a quick close from a lasting connection; the system's unless a test drives it.</summary>
    public TimeProvider Time
    {
        get => _time;
        set
        {
            _time = value ?? throw new ArgumentNullException(nameof(value));
            _takeOverWatch = new SessionTakeOverWatch(value);
        }
    }

    public event Action? ConnectionSucceeded;

    public event Action? ConnectionFailed;

    /// <summary>True from a successful connect routine until the connection closes or is closed.</summary>
    public bool mqttClientConnected => Volatile.Read(ref _connected) != 0;

    /// <summary>Raised on the network thread when a marked connection closed; consumed by the frame step.</summary>
    public bool mqttClientConnectionClosed => Volatile.Read(ref _connectionClosed) != 0;

    /// <summary>Why the last connection attempt failed; <see cref="MqttConnectProblem.None"/> once connected.</summary>
    public MqttConnectProblem connectProblem
    {
        get => (MqttConnectProblem)Volatile.Read(ref _connectProblem);
        protected set => Volatile.Write(ref _connectProblem, (int)value);
    }

    protected IMqttClient? client { get; private set; }

    /// <summary>The client identifier of the next connect.</summary>
    protected virtual string ClientIdentifier => Scene.App.DeviceUniqueIdentifier;

    protected EngineLog Log => Scene.Log;

    public virtual void Connect()
    {
        if (client is { IsConnected: true })
        {
            return;
        }

        StartRoutine(DoConnect());
    }

    public virtual void Disconnect()
    {
        if (client is not null)
        {
            StartRoutine(DoDisconnect());
        }
    }

    protected virtual void OnConnecting() => Log.Info($"Connecting to broker on {brokerAddress}:{brokerPort}...\n");

    protected virtual void OnConnected()
    {
        Log.Info($"Connected to {brokerAddress}:{brokerPort}...\n");
        SubscribeTopics();
        ConnectionSucceeded?.Invoke();
    }

    protected virtual void OnConnectionFailed(string errorMessage)
    {
        Log.Warning("Connection failed.");
        ConnectionFailed?.Invoke();
    }

    /// <summary>Main thread: an attempt after the first failed; the client tries again by itself.</summary>
    protected virtual void OnRetryFailed(MqttConnectProblem problem, string description)
    {
    }

    /// <summary>
    /// The client's thread: a connection after the first is up, before the frame step hears of it. A new connection
    /// starts with a clean session, so the topics are subscribed again here, as soon as possible.
    /// </summary>
    protected virtual void OnReconnected() => SubscribeTopics();

    protected virtual void SubscribeTopics()
    {
    }

    protected virtual void UnsubscribeTopics()
    {
    }

    protected override void OnApplicationQuit() => CloseConnection();

    protected override void OnWake()
    {
        frontMessageQueue = messageQueue1;
        backMessageQueue = messageQueue2;
    }

    protected override void OnStart()
    {
        if (autoConnect)
        {
            Connect();
        }
    }

    protected virtual void DecodeMessage(string topic, byte[] message) => Log.Info($"Message received on topic: {topic}");

    protected virtual void OnDisconnected() => Log.Info("Disconnected.");

    protected virtual void OnConnectionLost() => Log.Warning("CONNECTION LOST!");

    protected override void OnFrame() => ProcessMqttEvents();

    /// <summary>Dispatches everything received since the last frame step, then reports a lost connection.</summary>
    protected virtual void ProcessMqttEvents()
    {
        ProcessConnectionNews();
        SwapMqttMessageQueues();
        ProcessMqttMessageBackgroundQueue();

        // Whatever arrived during the first drain; afterwards the buffers are back in their starting places.
        SwapMqttMessageQueues();
        ProcessMqttMessageBackgroundQueue();

        if (Interlocked.Exchange(ref _connectionClosed, 0) != 0)
        {
            OnConnectionLost();
        }
    }

    /// <summary>Main thread: the first connection and the latest failed attempt, as the client's thread noted them.</summary>
    private void ProcessConnectionNews()
    {
        if (Interlocked.Exchange(ref _firstConnectionNews, 0) != 0)
        {
            OnConnected();
        }

        if (Interlocked.Exchange(ref _failureNews, 0) == 0 || mqttClientConnected)
        {
            return;
        }

        var problem = connectProblem;
        if (Volatile.Read(ref _everConnected) != 0 || _firstFailureReported)
        {
            OnRetryFailed(problem, _failure);
            return;
        }

        // One line that names the broker and the cause: an unknown host or a closed port needs no stack trace.
        _firstFailureReported = true;
        if (problem is MqttConnectProblem.LoginRefused or MqttConnectProblem.Refused)
        {
            OnConnectionFailed("CONNECTION FAILED!");
            return;
        }

        Log.Error($"Failed to connect to {brokerAddress}:{brokerPort}: {_failure}");
        OnConnectionFailed(_failure);
    }

    /// <summary>Starts the client with the configured credentials, a clean session and no will, or gives it a new identifier.</summary>
    protected void ConnectWithoutWill(IMqttClient connecting, string clientId, ushort keepAliveSeconds)
    {
        ArgumentNullException.ThrowIfNull(connecting);
        connecting.Connect(
            clientId,
            mqttUserName,
            mqttPassword,
            willRetain: false,
            willQosLevel: 0,
            willFlag: false,
            willTopic: null,
            willMessage: null,
            cleanSession: true,
            keepAliveSeconds);
    }

    /// <summary>True once when the broker kept closing this headset's connections right after accepting them.</summary>
    protected bool TakeSessionTakenOver() => _takeOverWatch.TakeTakenOver();

    /// <summary>The one-line description of a failed attempt, and its kind.</summary>
    protected static (MqttConnectProblem Problem, string Description) Describe(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error is MqttConnectException known
            ? (known.Problem, known.Message)
            : (MqttConnectProblem.Unreachable, error.GetType().Name + ": " + error.Message);
    }

    protected void CloseConnection()
    {
        Volatile.Write(ref _connected, 0);
        var closing = client;
        if (closing is null)
        {
            return;
        }

        if (closing.IsConnected)
        {
            UnsubscribeTopics();
            closing.Disconnect();
        }

        UnregisterHandlers(closing);
        DropClient();
    }

    private IEnumerator DoConnect()
    {
        while (!BrokerReady.IsCompleted)
        {
            yield return null;
        }

        yield return new WaitForRealSeconds(connectionDelay / 1000.0);
        yield return WaitForEndOfFrame.Instance;
        if (client is null)
        {
            if (!TryCreateClient())
            {
                yield break;
            }
        }
        else if (client.IsConnected)
        {
            Log.Warning("Trying to connect to MQTT; but client is already connected!");
            yield break;
        }

        OnConnecting();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        FinishConnect();
    }

    private IEnumerator DoDisconnect()
    {
        yield return WaitForEndOfFrame.Instance;
        CloseConnection();
        OnDisconnected();
    }

    private bool TryCreateClient()
    {
        try
        {
            var factory = ClientFactory ?? throw new InvalidOperationException("No MQTT client factory is configured.");
            client = factory.Create(brokerAddress, brokerPort, isEncrypted);
            return true;
        }
        catch (Exception ex)
        {
            DropClient();
            Log.Error($"CONNECTION FAILED! {EngineLog.FullDescription(ex)}");
            OnConnectionFailed(ex.Message);
            return false;
        }
    }

    private void FinishConnect()
    {
        var connecting = client;
        if (connecting is null)
        {
            return;
        }

        connecting.ConnectionTimeoutMs = timeoutOnConnection;

        // The handlers come first: the client may connect, or fail, before Connect returns.
        RegisterHandlers(connecting);
        try
        {
            // Returns at once; the client connects in the background and keeps doing so.
            ConnectWithoutWill(connecting, ClientIdentifier, keepAliveSeconds: 60);
        }
        catch (Exception ex)
        {
            var (problem, description) = Describe(ex);
            connectProblem = problem;
            Log.Error($"Failed to connect to {brokerAddress}:{brokerPort}: {description}");
            OnConnectionFailed(ex.Message);
            return;
        }

        // A client that answered within the call is taken up in this frame already.
        ProcessConnectionNews();
    }

    private void RegisterHandlers(IMqttClient connecting)
    {
        // Removing first keeps the handlers single should this client object run the routine again.
        UnregisterHandlers(connecting);
        connecting.ConnectionClosed += OnMqttConnectionClosed;
        connecting.MessageReceived += OnMqttMessageReceived;
        connecting.Connected += OnMqttConnected;
        connecting.ConnectFailed += OnMqttConnectFailed;
    }

    private void UnregisterHandlers(IMqttClient connecting)
    {
        connecting.ConnectionClosed -= OnMqttConnectionClosed;
        connecting.MessageReceived -= OnMqttMessageReceived;
        connecting.Connected -= OnMqttConnected;
        connecting.ConnectFailed -= OnMqttConnectFailed;
    }

    private void OnMqttConnected()
    {
        _takeOverWatch.Accepted();
        connectProblem = MqttConnectProblem.None;
        if (Interlocked.Exchange(ref _everConnected, 1) != 0)
        {
            OnReconnected();
        }
        else
        {
            Volatile.Write(ref _firstConnectionNews, 1);
        }

        Volatile.Write(ref _connected, 1);
    }

    private void OnMqttConnectFailed(MqttConnectProblem problem, string description)
    {
        _takeOverWatch.AttemptFailed();
        connectProblem = problem;
        _failure = description;
        Volatile.Write(ref _failureNews, 1);
    }

    private void DropClient()
    {
        var dropped = client;
        client = null;
        dropped?.Dispose();
    }

    private void SwapMqttMessageQueues()
    {
        lock (_queueGate)
        {
            frontMessageQueue = ReferenceEquals(frontMessageQueue, messageQueue1) ? messageQueue2 : messageQueue1;
            backMessageQueue = ReferenceEquals(backMessageQueue, messageQueue1) ? messageQueue2 : messageQueue1;
        }
    }

    private void ProcessMqttMessageBackgroundQueue()
    {
        // Only the main thread touches the back buffer after a swap, so no lock is needed here.
        var back = backMessageQueue;
        for (var i = 0; i < back.Count; i++)
        {
            var message = back[i];
            try
            {
                DecodeMessage(message.Topic, message.Payload);
            }
            catch (Exception ex)
            {
                Log.Error($"The message on {LogText.Shortened(message.Topic)} was not applied: {EngineLog.FullDescription(ex)}");
            }
        }

        back.Clear();
    }

    private void OnMqttMessageReceived(MqttInboundMessage message)
    {
        lock (_queueGate)
        {
            frontMessageQueue.Add(message);
        }
    }

    private void OnMqttConnectionClosed()
    {
        _takeOverWatch.Closed();

        // A close of a connection never marked as up raises no flag.
        var wasMarked = Interlocked.Exchange(ref _connected, 0);
        Volatile.Write(ref _connectionClosed, wasMarked);
    }
}
