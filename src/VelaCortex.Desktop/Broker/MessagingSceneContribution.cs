using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Puts the classroom's messaging into a scene: the role, the receiver wired to the broker and the voice chat, and
/// the status panel with its six labels.
/// </summary>
public sealed class MessagingSceneContribution(BrokerEndpoint endpoint, BrokerConfiguration broker, ClassroomConfiguration classroom)
{
    private static readonly string[] StatusLabelNames = ["MqttStatus", "WifiStatus", "NumInRoom", "DemoModeStatus", "TeacherPresentInfo", "VersionInfo"];

    public TeachingManager? Role { get; private set; }

    public MQTTReceiver? Receiver { get; private set; }

    public DesktopVoiceChat? Voice { get; private set; }

    public DesktopNetworkingClient? Networking { get; private set; }

    public void Contribute(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Role = scene.CreateObject("TeachingManager").AddComponent<TeachingManager>();
        Role.userIsTeacher = classroom.IsTeacher;

        Voice = new DesktopVoiceChat(scene.Log);
        Networking = new DesktopNetworkingClient(scene.Log);
        var labels = CreateStatusPanel(scene);
        var receiver = scene.CreateObject("MQTTReceiver").AddComponent<MQTTReceiver>();
        receiver.ClientFactory = new MqttNetClientFactory(scene.Log);
        receiver.Broker = endpoint.Settings;
        receiver.brokerPort = endpoint.Port;
        receiver.connectionDelay = broker.ConnectionDelayMs;
        receiver.timeoutOnConnection = broker.TimeoutMs;
        receiver.room = classroom.Room;
        receiver.typeMan = Role;
        receiver.Comms = Voice;
        receiver.NetMan = Networking;
        receiver.receiptTrigger = new DesktopVoiceRoomTrigger("receipt", scene.Log);
        receiver.broadcastTrigger = new DesktopVoiceRoomTrigger("broadcast", scene.Log);
        receiver.MqttStatus = labels[0];
        receiver.WifiStatus = labels[1];
        receiver.NumInRoom = labels[2];
        receiver.DemoModeStatus = labels[3];
        receiver.TeacherPresentInfo = labels[4];
        receiver.VersionInfo = labels[5];
        Receiver = receiver;
    }

    /// <summary>A column of labels to the viewer's left, one line each, readable at the panel's distance.</summary>
    private static TextLabel[] CreateStatusPanel(Scene scene)
    {
        var panel = scene.CreateObject("StatusPanel");
        panel.Transform.LocalPosition = new Vector3(-0.9f, 1.6f, 1.2f);
        panel.Transform.LocalRotation = Rotations.AngleAxis(-30f, Vector3.UnitY);
        var labels = new TextLabel[StatusLabelNames.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var line = scene.CreateObject(StatusLabelNames[i], panel);
            line.Transform.LocalPosition = new Vector3(0f, -0.06f * i, 0f);
            labels[i] = line.AddComponent<TextLabel>();
            labels[i].LineHeight = 0.04f;
            labels[i].Width = 0.5f;
            labels[i].Text = i == 0 ? "MQTT: CONNECTING" : "";
        }

        return labels;
    }
}
