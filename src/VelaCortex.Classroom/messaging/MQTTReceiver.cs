using System.Numerics;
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
public sealed partial class MQTTReceiver : BrokerClient
{
    /// <summary>The largest payload that the dispatch reads.</summary>
    public const int MaximumPayloadBytes = 256 * 1024;

    private const float SendGateSeconds = 0.4f;

    public string room = MqttTopics.DefaultRoom;
    public TeachingManager? typeMan;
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
    public bool teacherPresent;

    // The reconnect task reads the room from its own thread; subscribing and switching rooms take turns.
    private readonly Lock _subscriptionGate = new();
    private readonly CancellationTokenSource _reconnectStop = new();
    private RoomTopicNames _roomTopics = new(MqttTopics.DefaultRoom);
    private int _searching;

    /// <summary>The installation's broker settings, taken at start.</summary>
    public BrokerSettings? Broker { get; set; }

    /// <summary>A reconnect task is running.</summary>
    public bool isSearching => Volatile.Read(ref _searching) != 0;

    private bool IsTeacher => typeMan is { userIsTeacher: true };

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
        Log.Info("Switching room. New identifier is " + roomName);
        lock (_subscriptionGate)
        {
            var leaving = new string[MqttTopics.RoomTopicsLeftOnSwitch.Count];
            for (var i = 0; i < leaving.Length; i++)
            {
                leaving[i] = MqttTopics.RoomTopic(room, MqttTopics.RoomTopicsLeftOnSwitch[i]);
            }

            client?.Unsubscribe(leaving);
            Comms?.LeaveRoom(membership);
            isConnected = false;
            room = roomName;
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
        if (client is { IsConnected: false } && !isSearching)
        {
            OnDisconnected();
        }
    }

    public void MqttPulse()
    {
        var connected = client is { IsConnected: true };
        MqttStatus?.Text = connected ? "MQTT: OK" : "MQTT: DISCONNECTED";
        WifiStatus?.Text = Scene.App.IsNetworkReachable ? "WiFi: OK" : "WiFi: UNREACHABLE";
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

        base.OnFrame();
    }

    protected override void OnApplicationQuit()
    {
        // The reconnect task must stop using the client that closing drops.
        _reconnectStop.Cancel();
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
            subscriber.Subscribe(RoomTopics(current, MqttTopics.SharedRoomTopics), QosLevels(MqttTopics.SharedRoomTopics));
            if (!IsTeacher)
            {
                subscriber.Subscribe(RoomTopics(current, MqttTopics.StudentRoomTopics), QosLevels(MqttTopics.StudentRoomTopics));
            }

            SubParticipation();
        }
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
        if (reconnecting is null || Interlocked.CompareExchange(ref _searching, 1, 0) != 0)
        {
            return;
        }

        var stop = _reconnectStop.Token;
        _ = Task.Run(() => ReconnectAsync(reconnecting, stop), CancellationToken.None);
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

        if (topic == r.HoloIP && !isConnected)
        {
            LinkVoiceRoom(text);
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

    private void OnPlayerStartedSpeaking(VoicePlayerState player) => Log.Error("Started speaking");

    private async Task ReconnectAsync(IMqttClient reconnecting, CancellationToken stop)
    {
        try
        {
            while (!reconnecting.IsConnected)
            {
                stop.ThrowIfCancellationRequested();
                try
                {
                    ConnectWithoutWill(reconnecting, dui ?? Scene.App.DeviceUniqueIdentifier, keepAliveSeconds: 10);
                }
                catch (Exception ex) when (!stop.IsCancellationRequested)
                {
                    Log.Warning("Could not connect, waiting 500ms");
                    Log.Warning("error was " + ex.Message);
                }

                await Task.Delay(500, stop).ConfigureAwait(false);
            }

            Log.Info("Client should no longer be disconnected.");
            stop.ThrowIfCancellationRequested();
            SubscribeTopics();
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
    }

    private void ApplyTeacherPresence(string topic, string text)
    {
        var roomId = RoomIdOf(topic, MqttTopics.TeacherPresent);
        if (roomId == room && roomId != MqttTopics.DefaultRoom)
        {
            TeacherPresentInfo?.Text = "Lehrer: " + text;
        }

        teacherPresent = text == "online";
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
    }
}
