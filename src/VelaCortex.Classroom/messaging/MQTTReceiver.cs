using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The classroom's hub: connects at start, subscribes by role, sends the heartbeat, reconnects in the background,
/// switches rooms, links the voice chat and applies received messages.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends with the scene: OnApplicationQuit cancels and disposes what it owns.")]
public sealed partial class MQTTReceiver : BrokerClient
{
    /// <summary>The largest payload that the dispatch reads.</summary>
    public const int MaximumPayloadBytes = 256 * 1024;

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
    private RoomTopicNames _roomTopics = new(MqttTopics.DefaultRoom);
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

    private bool FollowsLessonState => !IsTeacher && lessonState is { catchUp: true };

    public void SendVideo(int video) => Publish(MqttTopics.Video, WireText.Integer(video));

    public void SendVideoControl(string command) => Publish(MqttTopics.VideoControl, command);

    public void PubSlide(int slideIdx) => Publish(MqttTopics.Slideshow, WireText.Integer(slideIdx));

    public void PubSkybox(int skyboxIdx) => Publish(MqttTopics.Skybox, WireText.Integer(skyboxIdx));

    public void PubOpacity(int idx, int opacity)
        => Publish(MqttTopics.HoloBrainVR, "brain " + WireText.Integer(idx) + " " + WireText.Integer(opacity));

    public void RegisterMarkerPos(Vector3 position, Quaternion rotation)
    {
        if (!(markerCooldown < 0f && IsTeacher))
        {
            return;
        }

        Publish(MqttTopics.Marker, WireText.Pose(position, rotation));
        markerCooldown = SendGateSeconds;
    }

    public void PubLaser(Vector3 position, Quaternion rotation)
    {
        if (!(laserCooldown < 0f && IsTeacher))
        {
            return;
        }

        Publish(MqttTopics.Laser, WireText.Pose(position, rotation));
        laserCooldown = SendGateSeconds;
    }

    public void switchRoom(string roomName)
    {
        // A wildcard or a "/" would be rejected by the client library or reach other rooms' topics.
        if (!MqttTopics.IsRoomIdentifier(roomName))
        {
            Log.Error($"Room switch refused: '{roomName}' is no room identifier (one topic level, without '/', '+', '#', '.' or control characters); staying in {room}.");
            return;
        }

        Log.Info("Switching room. New identifier is " + roomName);
        lock (_subscriptionGate)
        {
            var leaving = new string[MqttTopics.RoomTopicsLeftOnSwitch.Count];
            for (var i = 0; i < leaving.Length; i++)
            {
                leaving[i] = MqttTopics.RoomTopic(room, MqttTopics.RoomTopicsLeftOnSwitch[i]);
            }

            client?.Unsubscribe(leaving);
            if (FollowsLessonState)
            {
                client?.Unsubscribe([MqttTopics.RoomTopic(room, MqttTopics.State)]);
            }

            Comms?.LeaveRoom(membership);
            isConnected = false;
            room = roomName;

            // The old room's teacher is not the new room's; the new room's presence arrives with the subscription.
            teacherPresent = false;
            SubscribeTopics();
        }
    }

    public void SubParticipation()
    {
        var subscriber = client;
        subscriber?.Subscribe([MqttTopics.AllRoomsNumConnected], [2]);
        subscriber?.Subscribe([MqttTopics.AllRoomsTeacherPresent], [2]);
    }

    public void GetRooms() => client?.Subscribe([MqttTopics.RoomList], [2]);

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
        Publish(IsTeacher ? MqttTopics.PulseTeacher : MqttTopics.Pulse, dui ?? Scene.App.DeviceUniqueIdentifier);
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

    protected override void SubscribeTopics()
    {
        lock (_subscriptionGate)
        {
            var subscriber = client;
            if (subscriber is null)
            {
                return;
            }

            var current = room;

            // First, so that the broker hands over the retained state before any live message of the room.
            if (FollowsLessonState)
            {
                subscriber.Subscribe([MqttTopics.RoomTopic(current, MqttTopics.State)], [1]);
            }

            subscriber.Subscribe(RoomTopics(current, MqttTopics.SharedRoomTopics), QosLevels(MqttTopics.SharedRoomTopics));
            if (!IsTeacher)
            {
                subscriber.Subscribe(RoomTopics(current, MqttTopics.StudentRoomTopics), QosLevels(MqttTopics.StudentRoomTopics));
            }

            SubParticipation();
            Interlocked.Increment(ref _subscriptionRounds);
        }
    }

    /// <summary>Replaces the room's retained lesson state.</summary>
    public void PublishState(byte[] document)
        => client?.PublishRetained(MqttTopics.RoomTopic(room, MqttTopics.State), document);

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

    protected override void DecodeMessage(string topic, byte[] message)
    {
        // No payload of this protocol comes near the limit (the room list is the longest); above it, reading would cost
        // memory and time in proportion to whatever a broker client chose to send.
        if (message.Length > MaximumPayloadBytes)
        {
            Log.Error($"MQTT message on {LogText.Shortened(topic)} not applied: {message.Length} bytes, more than the {MaximumPayloadBytes} a message may have.");
            return;
        }

        var text = Encoding.UTF8.GetString(message);
        Log.Info("MQTT GOT " + LogText.Shortened(topic) + ": " + LogText.Shortened(text));
        if (!ReferenceEquals(_roomTopics.Room, room))
        {
            _roomTopics = new RoomTopicNames(room);
        }

        var r = _roomTopics;
        var isStudent = !IsTeacher;

        // The tests run in a fixed order; the first one whose topic and condition both hold applies the message.
        if (topic == r.HoloBrain || topic == r.HoloBrainApp)
        {
            ApplyVisibility(text, withLabels: true);
            return;
        }

        if (topic == r.Video && isStudent)
        {
            ApplyVideo(text);
            return;
        }

        if (topic == MqttTopics.RoomList)
        {
            ApplyRoomList(text);
            return;
        }

        if (IsDirectoryTopic(topic, MqttTopics.NumConnected))
        {
            ApplyParticipationCount(topic, text);
            return;
        }

        if (IsDirectoryTopic(topic, MqttTopics.TeacherPresent))
        {
            ApplyTeacherPresence(topic, text);
            return;
        }

        if (topic == r.Marker && isStudent)
        {
            ApplyMarker(text);
            return;
        }

        if (IsSliceTopic(topic))
        {
            ApplySlice(text);
            return;
        }

        if (topic == r.HoloBrainVR)
        {
            if (isStudent)
            {
                ApplyVisibility(text, withLabels: false);
            }

            return;
        }

        if (topic == r.Slideshow && isStudent)
        {
            ApplySlide(text);
            return;
        }

        if (topic == r.Skybox && isStudent)
        {
            ApplySkybox(text);
            return;
        }

        if (topic == r.Demo)
        {
            ApplyDemo(text);
            return;
        }

        if (topic == r.HoloIP && !isConnected)
        {
            LinkVoiceRoom(text);
            return;
        }

        if (topic == r.VideoControl)
        {
            ApplyVideoControl(text);
            return;
        }

        if (topic == r.State && isStudent)
        {
            lessonState?.Apply(text);
        }
    }

    [GeneratedRegex(@"[\(\) ]")]
    private static partial Regex VectorStripperPattern();

    private static bool IsDirectoryTopic(string topic, string suffix)
        => topic.StartsWith(MqttTopics.Root, StringComparison.Ordinal) && topic.EndsWith(suffix, StringComparison.Ordinal);

    private static string RoomIdOf(string topic, string suffix)
        => topic.Replace(MqttTopics.Root, "", StringComparison.Ordinal).Replace(suffix, "", StringComparison.Ordinal);

    private static string[] RoomTopics(string currentRoom, IReadOnlyList<(string Suffix, byte Qos)> topics)
    {
        var names = new string[topics.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = MqttTopics.RoomTopic(currentRoom, topics[i].Suffix);
        }

        return names;
    }

    private static byte[] QosLevels(IReadOnlyList<(string Suffix, byte Qos)> topics)
    {
        var levels = new byte[topics.Count];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = topics[i].Qos;
        }

        return levels;
    }

    private void Publish(string suffix, string payload)
        => client?.Publish(MqttTopics.RoomTopic(room, suffix), Encoding.UTF8.GetBytes(payload));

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

    private void OnPlayerStartedSpeaking(VoicePlayerState player) => Log.Error("Started speaking");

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

    private void ApplyVisibility(string text, bool withLabels)
    {
        var fields = text.Split(' ');
        var idx = WireText.ReadInteger(WireText.Part(fields, 1, "model index"), "model index");
        var opacity = WireText.ReadInteger(WireText.Part(fields, 2, "opacity"), "opacity");
        var shown = opacity > 20;
        models[idx].SetActive(shown);
        if (!withLabels)
        {
            return;
        }

        opacityButtonLabels[idx].Text = shown ? "Hide" : "Show";
        ButtonColorChangers[idx].MakeActive(shown);
    }

    private void ApplyParticipationCount(string topic, string text)
    {
        var roomId = RoomIdOf(topic, MqttTopics.NumConnected);
        if (roomId == room && roomId != MqttTopics.DefaultRoom)
        {
            var roomName = room.Length > 8 ? room[8..] : "";
            NumInRoom?.Text = text + " (+ " + (teacherPresent ? "1" : "0") + ")  in room " + roomName;
        }

        roomSelectionMan?.AddRoomParticipation(roomId, WireText.ReadInteger(text, "participation count"));
    }

    private void ApplyRoomList(string text)
    {
        client?.Unsubscribe([MqttTopics.RoomList]);
        Log.Info("Displaying room selection menu...");
        RoomData layout;
        try
        {
            layout = RoomData.Parse(text);
        }
        catch (FormatException ex)
        {
            // Never a half-built menu: the old entries go and none are shown.
            roomSelectionMan?.Display(new RoomData());
            Log.Error("The room menu stays empty: " + ex.Message);
            return;
        }

        roomSelectionMan?.Display(layout);
        SubParticipation();
    }

    private void ApplyTeacherPresence(string topic, string text)
    {
        var roomId = RoomIdOf(topic, MqttTopics.TeacherPresent);
        if (roomId == room && roomId != MqttTopics.DefaultRoom)
        {
            TeacherPresentInfo?.Text = "Lehrer: " + text;
        }

        // Only the current room's teacher counts: the directory reports every room's, so another room's would win.
        if (roomId == room)
        {
            teacherPresent = text == "online";
        }
    }

    private void ApplyMarker(string text)
    {
        var parts = WireText.SplitParts(text);
        var position = vectorStripper.Replace(parts[0], "").Split(',');
        if (position.Length != 3)
        {
            Log.Error("Error: Vector string not in correct format");
        }

        // Each component is stored as soon as it is read: a payload that fails part-way keeps what it set.
        markerPos.X = WireText.ReadFloat(WireText.Part(position, 0, "marker x"), "marker x");
        markerPos.Y = WireText.ReadFloat(WireText.Part(position, 1, "marker y"), "marker y");
        markerPos.Z = WireText.ReadFloat(WireText.Part(position, 2, "marker z"), "marker z");
        var rotation = vectorStripper.Replace(WireText.Part(parts, 1, "marker rotation"), "").Split(',');
        markerRot.X = WireText.ReadFloat(WireText.Part(rotation, 0, "rotation x"), "rotation x");
        markerRot.Y = WireText.ReadFloat(WireText.Part(rotation, 1, "rotation y"), "rotation y");
        markerRot.Z = WireText.ReadFloat(WireText.Part(rotation, 2, "rotation z"), "rotation z");
        markerRot.W = WireText.ReadFloat(WireText.Part(rotation, 3, "rotation w"), "rotation w");
        hasReceivedMarker = true;
    }

    private void LinkVoiceRoom(string hostAddress)
    {
        NetMan?.HostAddress = hostAddress;
        NetMan?.StartClient();
        if (Comms is not null)
        {
            membership = Comms.JoinRoom(room);
        }

        receiptTrigger?.RoomName = room;
        broadcastTrigger?.RoomName = room;
        Log.Warning("Connecting to voice room " + room);
        isConnected = true;
    }

    /// <summary>The current room's topic names, built once per room so that matching a topic allocates nothing.</summary>
    private sealed class RoomTopicNames(string room)
    {
        public string Room { get; } = room;

        public string HoloBrain { get; } = MqttTopics.RoomTopic(room, MqttTopics.HoloBrain);

        public string HoloBrainApp { get; } = MqttTopics.RoomTopic(room, MqttTopics.HoloBrainApp);

        public string HoloBrainVR { get; } = MqttTopics.RoomTopic(room, MqttTopics.HoloBrainVR);

        public string Marker { get; } = MqttTopics.RoomTopic(room, MqttTopics.Marker);

        public string HoloIP { get; } = MqttTopics.RoomTopic(room, MqttTopics.HoloIP);

        public string State { get; } = MqttTopics.RoomTopic(room, MqttTopics.State);

        public string Video { get; } = MqttTopics.RoomTopic(room, MqttTopics.Video);

        public string Slideshow { get; } = MqttTopics.RoomTopic(room, MqttTopics.Slideshow);

        public string Skybox { get; } = MqttTopics.RoomTopic(room, MqttTopics.Skybox);

        public string Demo { get; } = MqttTopics.RoomTopic(room, MqttTopics.Demo);

        public string VideoControl { get; } = MqttTopics.RoomTopic(room, MqttTopics.VideoControl);
    }
}
