using System.Text;
using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The receiver's frame on a student's headset: with no traffic (two swaps, two empty drains), and with one message
/// of each topic kind (the frame's cost minus the empty frame's is the dispatch of that message).
/// </summary>
[MemoryDiagnoser]
public class MessagingFrameBenchmarks
{
    private const double FramePeriod = 1 / 72.0;

    private readonly ManualClock _clock = new();
    private Scene _scene = null!;
    private MQTTReceiver _receiver = null!;
    private MessagingSilentClient _client = null!;
    private MqttInboundMessage _message;

    [Params("none", "holo/brain", "holo/brainVR", "vr/marker", "numConnected", "teacherPresent", "holoIP", "unknown")]
    public string Topic { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(_clock, new ApplicationServices("bench-device", "1.0.0"));
        var role = _scene.CreateObject("Role").AddComponent<TeachingManager>();
        var factory = new MessagingSilentClientFactory();
        _client = factory.Client;
        _receiver = _scene.CreateObject("Receiver").AddComponent<MQTTReceiver>();
        _receiver.ClientFactory = factory;
        _receiver.Broker = new BrokerSettings("127.0.0.1");
        _receiver.connectionDelay = 0;
        _receiver.typeMan = role;
        _receiver.models = [_scene.CreateObject("Part0"), _scene.CreateObject("Part1")];
        _receiver.opacityButtonLabels = [_scene.CreateObject("L0").AddComponent<TextLabel>(), _scene.CreateObject("L1").AddComponent<TextLabel>()];
        _receiver.ButtonColorChangers = [_scene.CreateObject("B0").AddComponent<ButtonColorChanger>(), _scene.CreateObject("B1").AddComponent<ButtonColorChanger>()];
        _receiver.NumInRoom = _scene.CreateObject("N").AddComponent<TextLabel>();
        _receiver.TeacherPresentInfo = _scene.CreateObject("T").AddComponent<TextLabel>();
        for (var i = 0; i < 10 && !_receiver.mqttClientConnected; i++)
        {
            Frame();
        }

        // The heartbeat and the disconnect check are traffic and timers of their own, not the frame step's.
        _receiver.CancelRepeating(_receiver.MqttPulse);
        _receiver.CancelRepeating(_receiver.CheckDisconnect);
        _receiver.switchRoom("room07_Anatomy");
        const string r = "velacortex/room07_Anatomy";
        (string topic, string payload) = Topic switch
        {
            "holo/brain" => (r + "/holo/brain", "brain 1 100"),
            "holo/brainVR" => (r + "/holo/brainVR", "brain 1 100"),
            "vr/marker" => (r + "/vr/marker", "(0.10, 1.25, -0.30)- (0.00000, 0.70711, 0.00000, 0.70711)"),
            "numConnected" => (r + "/numConnected", "5"),
            "teacherPresent" => (r + "/teacherPresent", "online"),
            "holoIP" => (r + "/holoIP", "192.168.1.20"),
            _ => ("velacortex/elsewhere/other", "x"),
        };
        _message = new MqttInboundMessage(topic, Encoding.UTF8.GetBytes(payload));
    }

    [Benchmark]
    public void FrameStep()
    {
        if (Topic != "none")
        {
            _client.Deliver(_message);
        }

        Frame();
    }

    private void Frame()
    {
        _clock.Advance(FramePeriod);
        _scene.RunFrame();
    }
}
