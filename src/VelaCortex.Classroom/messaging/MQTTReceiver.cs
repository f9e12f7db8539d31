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
/// the disconnect check and what the client reports of its connections. The other parts: subscriptions and room switch
/// (<c>.Subscriptions</c>), the dispatch of received messages (<c>.Dispatch</c>, by <see cref="TopicTable"/>), the
/// room directory's messages (<c>.Directory</c>), the voice room link (<c>.Voice</c>), and each synced feature's
/// publishes and handlers (<c>.Visibility</c>, <c>.Slice</c>, <c>.Marker</c>, <c>.Turn</c>, <c>.Presentation</c>,
/// <c>.Lesson</c>, <c>.Presence</c>).
/// </summary>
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

    // A reconnection subscribes on the client's thread; subscribing and switching rooms take turns.
    private readonly Lock _subscriptionGate = new();
    private int _reconnected;
    private MqttConnectProblem _shownProblem;
    private volatile string? _lastFailure;
    private int _subscriptionRounds;

    /// <summary>The installation's broker settings, taken at start.</summary>
    public BrokerSettings? Broker { get; set; }

    /// <summary>Why the broker cannot carry a room's topics (RabbitMQ and a "."), or null when it can; none: every room identifier can be carried.</summary>
    public Func<string, string?>? BrokerRoomRefusal { get; set; }

    /// <summary>The client is trying to connect: it has not connected yet, or it lost its connection.</summary>
    public bool isSearching => client is { IsConnected: false };

    /// <summary>How many times the room's topics were subscribed: after each connection, reconnection and room switch.</summary>
    public int SubscriptionRounds => Volatile.Read(ref _subscriptionRounds);

    private bool IsTeacher => typeMan is { userIsTeacher: true };

    private bool FollowsLessonState => lessonState is { catchUp: true };

    // A student checks the lesson state and the teacher's calls against the room's teacher.
    private bool HearsTeacherBeat => !IsTeacher && (FollowsLessonState || presence is not null);

    public void CheckDisconnect()
    {
        var checking = client;
        if (checking is null || isSearching)
        {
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
        // A first connection after failed attempts is news as a reconnection is.
        if (_lastFailure is not null)
        {
            Log.Info("Client should no longer be disconnected.");
        }

        _lastFailure = null;
        base.OnConnected();
    }

    protected override void OnReconnected()
    {
        Log.Info("Client should no longer be disconnected.");
        base.OnReconnected();
        _lastFailure = null;
        Volatile.Write(ref _reconnected, 1);
    }

    protected override void OnRetryFailed(MqttConnectProblem problem, string description)
    {
        if (problem is MqttConnectProblem.LoginRefused or MqttConnectProblem.Refused)
        {
            ReportRefusal(problem);
            return;
        }

        // The same failure again says nothing new: an unknown host is named once, not every half second.
        if (description != _lastFailure && problem.ToString() != _lastFailure)
        {
            Log.Warning("Could not connect, waiting 500ms");
            Log.Warning("error was " + description);
        }

        _lastFailure = description;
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

        // The client retries by itself, quietly.
        ShowProblem();
    }

    protected override void OnDisconnected()
    {
        Log.Info("Disconnected from MQTT!");
        OnConnectionLost();
    }

    protected override void OnConnectionLost()
    {
        base.OnConnectionLost();
        Log.Warning("MQTTReceiver: Connection lost! State is " + (client is { IsConnected: true } ? "True" : "False"));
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

    /// <summary>Main thread: takes up what the MQTT client's thread found out.</summary>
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

        if (Interlocked.Exchange(ref _reconnected, 0) != 0)
        {
            MqttStatus?.Text = StatusText(client is { IsConnected: true });
        }
    }

    private void MoveToFreshIdentifier()
    {
        var taken = ClientIdentifier;
        var baseIdentifier = Scene.App.DeviceUniqueIdentifier;
        dui = baseIdentifier + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3));
        Log.Warning($"MQTT: the broker keeps handing this headset's session to another client: another headset uses the identifier {taken}. Moving to {dui}.");
        if (client is { } moving)
        {
            ConnectWithoutWill(moving, dui, keepAliveSeconds: 60);
        }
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
}
