using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging;

/// <summary>One headset's scene around a receiver: role, three model parts with labels and colourers, status labels, voice fakes.</summary>
internal sealed class ReceiverHarness
{
    public const double FrameSeconds = SceneHarness.FrameSeconds;
    public const string Device = "headset-7";

    private readonly SceneHarness _frames;

    public ReceiverHarness(bool teacher = false)
    {
        _frames = new SceneHarness(new ApplicationServices(Device, "1.2.3", () => NetworkReachable));
        Role = Scene.CreateObject("Role").AddComponent<TeachingManager>();
        Role.userIsTeacher = teacher;

        var models = new GameObject[3];
        var labels = new TextLabel[3];
        var changers = new ButtonColorChanger[3];
        for (var i = 0; i < 3; i++)
        {
            models[i] = Scene.CreateObject("Part" + i);
            models[i].SetActive(false);
            labels[i] = Scene.CreateObject("Label" + i).AddComponent<TextLabel>();
            labels[i].Text = "Show";
            var button = Scene.CreateObject("Button" + i);
            button.AddComponent<MeshRenderer>();
            button.AddComponent<RoundedBoxProperties>();
            button.AddComponent<ButtonColorVisual>();
            changers[i] = button.AddComponent<ButtonColorChanger>();
            changers[i].active = ActiveColor;
            changers[i].inactive = InactiveColor;
        }

        Receiver = Scene.CreateObject("Receiver").AddComponent<MQTTReceiver>();
        Receiver.ClientFactory = Factory;
        Receiver.Time = Time;
        Receiver.Broker = new BrokerSettings("broker.test", "teacher-user", "s3cret");
        Receiver.typeMan = Role;
        Receiver.models = models;
        Receiver.opacityButtonLabels = labels;
        Receiver.ButtonColorChangers = changers;
        Receiver.MqttStatus = Label("MqttStatus");
        Receiver.WifiStatus = Label("WifiStatus");
        Receiver.NumInRoom = Label("NumInRoom");
        Receiver.DemoModeStatus = Label("DemoModeStatus");
        Receiver.TeacherPresentInfo = Label("TeacherPresentInfo");
        Receiver.VersionInfo = Label("VersionInfo");
        Receiver.Comms = Voice;
        Receiver.NetMan = Networking;
        Receiver.receiptTrigger = Receipt;
        Receiver.broadcastTrigger = Broadcast;
    }

    public static Color ActiveColor => new(0f, 1f, 0f);

    public static Color InactiveColor => new(1f, 0f, 0f);

    public ManualClock Clock => _frames.Clock;

    /// <summary>The receiver's clock of connections: how long one lasted before it closed.</summary>
    public FakeTimeProvider Time { get; } = new();

    public Scene Scene => _frames.Scene;

    public LogCapture Capture => _frames.Log;

    public FakeMqttClientFactory Factory { get; } = new();

    public FakeVoiceChat Voice { get; } = new();

    public FakeNetworkingClient Networking { get; } = new();

    public FakeVoiceTrigger Receipt { get; } = new();

    public FakeVoiceTrigger Broadcast { get; } = new();

    public TeachingManager Role { get; }

    public MQTTReceiver Receiver { get; }

    public bool NetworkReachable { get; set; } = true;

    public FakeMqttClient Client => Factory.Last;

    public string Room(string suffix) => MqttTopics.RoomTopic(Receiver.room, suffix);

    public void StepFrames(int frames = 1) => _frames.StepFrames(frames);

    /// <summary>One frame <paramref name="seconds"/> after the one before.</summary>
    public void StepFrameAfter(double seconds) => _frames.StepFrameAfter(seconds);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepFramesUntil(Func<bool> condition, int maxFrames = 2000, string? what = null)
        => _frames.StepFramesUntil(condition, maxFrames, what: what ?? "condition");

    /// <summary>Starts the scene and steps until the first connection is up; the recorded calls start empty afterwards.</summary>
    public ReceiverHarness Connected()
    {
        StepFramesUntil(() => Receiver.mqttClientConnected, what: "first connection");
        Client.ClearCalls();
        return this;
    }

    /// <summary>The network thread delivers a message; the next frame dispatches it.</summary>
    public void Receive(string topic, string payload)
    {
        Client.Deliver(topic, payload);
        StepFrames();
    }

    private TextLabel Label(string name)
    {
        var label = Scene.CreateObject(name).AddComponent<TextLabel>();
        label.Text = name + " from the scene";
        return label;
    }
}
