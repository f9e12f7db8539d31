using System.Numerics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The classroom's hub. This part is its life on the broker: connecting at start, the heartbeat and the status board,
/// the disconnect check and the background reconnect. The other parts: subscriptions and room switch
/// (<c>.Subscriptions</c>), the dispatch of received messages (<c>.Dispatch</c>, by <see cref="TopicTable"/>), the
/// room directory's messages (<c>.Directory</c>), the voice room link (<c>.Voice</c>), and each synced feature's
/// publishes and handlers (<c>.Visibility</c>, <c>.Slice</c>, <c>.Marker</c>, <c>.Presentation</c>).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends with the scene: OnApplicationQuit cancels and disposes what it owns.")]
public sealed partial class MQTTReceiver : BrokerClient
{
    private const float SendGateSeconds = 0.4f;

    /// <summary>How long the disconnect check waits for the broker's answer to its ping.</summary>
    private const int PingTimeoutMs = 3000;

    public string room = MqttTopics.DefaultRoom;
    public TeachingManager? typeMan;
    public RoomSelectionManager? roomSelectionMan;
    public GameObject[] models = [];
    public float markerCooldown;
    public float laserCooldown;
    public float sliceCooldown;
    public Vector3 markerPos;
    public Quaternion markerRot;
    public Vector3 sliceDirection = new(0f, -1f, 0f);
    public int sliceIdx;
    public Vector3 slicePosition;
    public bool hasReceivedMarker;
    public TextLabel[] opacityButtonLabels = [];
    public ButtonColorChanger[] ButtonColorChangers = [];
    public TextLabel? MqttStatus;
    public TextLabel? WifiStatus;
    public TextLabel? NumInRoom;
    public TextLabel? DemoModeStatus;
    public TextLabel? TeacherPresentInfo;
    public TextLabel? VersionInfo;
    public Regex vectorStripper = VectorStripperPattern();
    public string? dui;
    public INetworkingClient? NetMan;
    public bool isConnected;
    public IVoiceChat? Comms;
    public VoiceRoomMembership membership;
    public IVoiceRoomTrigger? receiptTrigger;
    public IVoiceRoomTrigger? broadcastTrigger;

    /// <summary>Who the voice chat hears speaking; null without a voice chat.</summary>
    public IVoiceActivity? VoiceActivity;
    public bool teacherPresent;

    /// <summary>The lesson's state document; none leaves the room without catch-up.</summary>
    public LessonState? lessonState;

    // The reconnect task reads the room from its own thread; subscribing and switching rooms take turns.
    private readonly Lock _subscriptionGate = new();
    private readonly CancellationTokenSource _reconnectStop = new();
    private int _searching;
    private int _reconnected;
    private bool _everOnline;
    private MqttConnectProblem _shownProblem;
    private volatile string? _lastFailure;
    private int _subscriptionRounds;

    /// <summary>The installation's broker settings, taken at start.</summary>
    public BrokerSettings? Broker { get; set; }

    /// <summary>A reconnect task is running.</summary>
    public bool isSearching => Volatile.Read(ref _searching) != 0;

    /// <summary>How many times the room's topics were subscribed: after each connection, reconnection and room switch.</summary>
    public int SubscriptionRounds => Volatile.Read(ref _subscriptionRounds);

    private bool IsTeacher => typeMan is { userIsTeacher: true };

    private bool FollowsLessonState => lessonState is { catchUp: true };

    public void CheckDisconnect()
    {
        var checking = client;
        if (checking is null || isSearching)
        {
            return;
        }

        if (!checking.IsConnected)
        {
            OnDisconnected();
            return;
        }

        // The client's own keep-alive pings only an idle link, and the heartbeat keeps it busy: a half-open link
        // would pass for up. The ping's answer proves the broker is still there; without one the link is closed as lost.
        checking.CheckAlive(PingTimeoutMs);
    }

    public void MqttPulse()
    {
        var connected = client is { IsConnected: true };
        MqttStatus?.Text = StatusText(connected);
        WifiStatus?.Text = Scene.App.IsNetworkReachable ? "WiFi: OK" : "WiFi: UNREACHABLE";
        DemoModeStatus?.Text = vidMan is { demoMode: true } ? "!DEMO MODE!" : "NORMAL MODE";
        PubRoom(IsTeacher ? MqttTopics.PulseTeacher : MqttTopics.Pulse, dui ?? Scene.App.DeviceUniqueIdentifier);
    }

    protected override void OnStart()
    {
        var settings = Broker ?? throw new InvalidOperationException("The receiver was given no broker settings.");
        brokerAddress = settings.Host;
        mqttUserName = settings.UserName;
        mqttPassword = settings.Password;
        isEncrypted = settings.Encrypted;
        autoConnect = true;
        base.OnStart();
        ConnectionSucceeded += GetRooms;
        ConnectionSucceeded += RestartPulse;
        StartRepeating(CheckDisconnect, 10f, 10f);
        dui = Scene.App.DeviceUniqueIdentifier;
        Comms?.PlayerStartedSpeaking += OnPlayerStartedSpeaking;
        VersionInfo?.Text = "Version: " + Scene.App.Version;
    }

    protected override void OnFrame()
    {
        var frameSeconds = Scene.Time.DeltaTime;
        markerCooldown -= frameSeconds;
        sliceCooldown -= frameSeconds;
        laserCooldown -= frameSeconds;
        if (Comms is null || !Comms.IsInRoom(room))
        {
            isConnected = false;
        }

        ApplyConnectionNews();
        base.OnFrame();
    }

    protected override string ClientIdentifier => dui ?? base.ClientIdentifier;

    protected override void OnConnected()
    {
        _everOnline = true;
        _lastFailure = null;
        base.OnConnected();
    }

    protected override void OnConnectionFailed(string errorMessage)
    {
        base.OnConnectionFailed(errorMessage);
        var problem = connectProblem;
        if (problem is not (MqttConnectProblem.HostNotFound or MqttConnectProblem.Unreachable or MqttConnectProblem.TlsRejected))
        {
            ReportRefusal(problem);
        }
        else
        {
            _lastFailure = problem.ToString();
        }

        ShowProblem();

        // A broker that is not there yet, or that refuses for now, is retried as after a loss.
        StartReconnect(client);
    }

    protected override void OnApplicationQuit()
    {
        // The reconnect task must stop using the client that closing drops.
        _reconnectStop.Cancel();
        _reconnectStop.Dispose();
        base.OnApplicationQuit();
    }

    protected override void OnDisconnected()
    {
        Log.Info("Disconnected from MQTT!");
        OnConnectionLost();
    }

    protected override void OnConnectionLost()
    {
        base.OnConnectionLost();
        var reconnecting = client;
        Log.Warning("MQTTReceiver: Connection lost! State is " + (reconnecting is { IsConnected: true } ? "True" : "False"));
        StartReconnect(reconnecting);
    }

    [GeneratedRegex(@"[\(\) ]")]
    private static partial Regex VectorStripperPattern();

    private void RestartPulse()
    {
        CancelRepeating(MqttPulse);
        StartRepeating(MqttPulse, 2f, 2f);
    }

    private string StatusText(bool connected)
    {
        if (connected)
        {
            return "MQTT: OK";
        }

        return connectProblem switch
        {
            MqttConnectProblem.HostNotFound => "MQTT: HOST NOT FOUND",
            MqttConnectProblem.LoginRefused => "MQTT: LOGIN REFUSED",
            MqttConnectProblem.TlsRejected => "MQTT: TLS REFUSED",
            _ => "MQTT: DISCONNECTED",
        };
    }

    private void ShowProblem()
    {
        _shownProblem = connectProblem;
        if (_shownProblem != MqttConnectProblem.None)
        {
            MqttStatus?.Text = StatusText(connected: false);
        }
    }

    /// <summary>Main thread: takes up what the reconnect task and the MQTT client's thread found out.</summary>
    private void ApplyConnectionNews()
    {
        if (TakeSessionTakenOver())
        {
            MoveToFreshIdentifier();
        }

        if (connectProblem != _shownProblem)
        {
            ShowProblem();
        }

        if (Interlocked.Exchange(ref _reconnected, 0) == 0)
        {
            return;
        }

        if (!_everOnline)
        {
            // The first connection that succeeded came from the reconnect task: what a first connection starts
            // (the room list, the heartbeat) starts now.
            OnConnected();
        }

        MqttStatus?.Text = StatusText(client is { IsConnected: true });
    }

    private void MoveToFreshIdentifier()
    {
        var taken = ClientIdentifier;
        var baseIdentifier = Scene.App.DeviceUniqueIdentifier;
        dui = baseIdentifier + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3));
        Log.Warning($"MQTT: the broker keeps handing this headset's session to another client: another headset uses the identifier {taken}. Moving to {dui}.");
    }

    private void StartReconnect(IMqttClient? reconnecting)
    {
        if (reconnecting is null || Interlocked.CompareExchange(ref _searching, 1, 0) != 0)
        {
            return;
        }

        var stop = _reconnectStop.Token;
        _ = Task.Run(() => ReconnectAsync(reconnecting, stop), CancellationToken.None);
    }

    /// <summary>Logs why the broker refused, once for each new reason; later refusals for the same reason stay quiet.</summary>
    private void ReportRefusal(MqttConnectProblem problem)
    {
        var key = problem.ToString();
        if (key == _lastFailure)
        {
            return;
        }

        _lastFailure = key;
        var reason = problem == MqttConnectProblem.LoginRefused
            ? $"the user name or password is wrong, or the user may not connect (user {mqttUserName ?? "(none)"})"
            : "it gave no reason";
        Log.Warning($"The broker at {brokerAddress}:{brokerPort} refused the connection: {reason}. Retrying quietly.");
    }

    private async Task ReconnectAsync(IMqttClient reconnecting, CancellationToken stop)
    {
        try
        {
            do
            {
                while (!reconnecting.IsConnected)
                {
                    stop.ThrowIfCancellationRequested();
                    TryReconnect(reconnecting, stop);
                    await Task.Delay(500, stop).ConfigureAwait(false);
                }

                Log.Info("Client should no longer be disconnected.");
                stop.ThrowIfCancellationRequested();
                SubscribeTopics();
            }
            while (!MarkConnected(reconnecting));

            connectProblem = MqttConnectProblem.None;
            _lastFailure = null;
            Volatile.Write(ref _reconnected, 1);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The application is quitting; the client is being closed.
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
        finally
        {
            Volatile.Write(ref _searching, 0);
        }
    }

    private void TryReconnect(IMqttClient reconnecting, CancellationToken stop)
    {
        try
        {
            ConnectWithoutWill(reconnecting, ClientIdentifier, keepAliveSeconds: 10);
            if (!reconnecting.IsConnected)
            {
                var refusal = reconnecting.RefusedBecause == MqttConnectProblem.None ? MqttConnectProblem.Refused : reconnecting.RefusedBecause;
                connectProblem = refusal;
                ReportRefusal(refusal);
            }
        }
        catch (Exception ex) when (!stop.IsCancellationRequested)
        {
            var (problem, description) = Describe(ex);
            connectProblem = problem;

            // The same failure again says nothing new: an unknown host is named once, not every half second.
            if (description != _lastFailure && problem.ToString() != _lastFailure)
            {
                Log.Warning("Could not connect, waiting 500ms");
                Log.Warning("error was " + description);
            }

            _lastFailure = description;
        }
    }
}
