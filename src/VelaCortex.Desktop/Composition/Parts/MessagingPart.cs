using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Desktop.VoiceChat;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Puts the classroom's messaging into a headset: the role, the broker (the configured one, or an embedded one), the
/// receiver wired to it and to the voice chat, the lesson state that late joiners catch up from (later contributions
/// register its sections), and the status panel with its seven labels.
/// </summary>
public sealed class MessagingPart : ISceneContribution
{
    private static readonly string[] StatusLabelNames = ["MqttStatus", "WifiStatus", "NumInRoom", "DemoModeStatus", "TeacherPresentInfo", "VersionInfo", "LessonStatus", "VoiceSpeaking"];

    /// <summary>What the labels read until the receiver first writes them (in the default room, the count and presence never are).</summary>
    private static readonly string[] StatusLabelStartTexts = ["MQTT: CONNECTING", "WiFi: OK", "", "NORMAL MODE", "", "", "", ""];

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var broker = context.Settings.Broker;
        var endpoint = BrokerEndpoint.For(broker, context.Log);

        // Frames run while the embedded broker starts (the status board reads "connecting"); the receiver's first
        // attempt waits for it.
        var starting = endpoint.StartAsync();

        var role = scene.CreateObject("TeachingManager").AddComponent<TeachingManager>();
        role.userIsTeacher = context.IsTeacher;

        var labels = CreateStatusPanel(context);
        var receiver = scene.CreateObject("MQTTReceiver").AddComponent<MQTTReceiver>();
        receiver.ClientFactory = new MqttNetClientFactory(scene.Log, receiver.Time, broker.Tls);
        receiver.Broker = endpoint.Settings;
        receiver.BrokerRoomRefusal = room => BrokerRoomRule.Refusal(broker.Kind, room);
        receiver.BrokerReady = starting;
        receiver.brokerPort = endpoint.Port;
        receiver.connectionDelay = broker.ConnectionDelayMs;
        receiver.timeoutOnConnection = broker.TimeoutMs;
        receiver.room = context.Room;
        receiver.typeMan = role;
        var teacherToken = VoiceChatWiring.Connect(context, receiver, labels[7]);
        receiver.MqttStatus = labels[0];
        receiver.WifiStatus = labels[1];
        receiver.NumInRoom = labels[2];
        receiver.DemoModeStatus = labels[3];
        receiver.TeacherPresentInfo = labels[4];
        receiver.VersionInfo = labels[5];
        receiver.lessonState = receiver.GameObject.AddComponent(new LessonState
        {
            mqtt = receiver,
            catchUp = context.Settings.CatchUp,
            refreshInterval = (float)context.Settings.StateRefreshSeconds,
            staleAfterMinutes = context.Settings.StaleAfterMinutes,
            LessonStatus = labels[6],
        });

        if (endpoint.MayHostBroker)
        {
            // Whoever hosts the broker hosts the directory, so the headsets get their rooms and counts: from the start, or
            // from a take-over.
            var directory = scene.CreateObject("RoomDirectory").AddComponent(new RoomDirectoryLifetime { Settings = context.Settings });
            var voiceServer = VoiceChatWiring.ServerBeside(context, directory, teacherToken);
            var lifetime = scene.CreateObject("EmbeddedBroker").AddComponent<EmbeddedBrokerLifetime>();
            lifetime.Starting = starting;
            lifetime.Endpoint = endpoint;
            lifetime.Receiver = receiver;
            lifetime.Hosted = (hosted, tookOver) =>
            {
                directory.Host(hosted);
                voiceServer?.Host(hosted);
                if (tookOver)
                {
                    receiver.lessonState?.PutBack();
                }
            };
        }
    }

    /// <summary>A dark board left of the model with a column of one-line labels, facing the user.</summary>
    private static TextLabel[] CreateStatusPanel(SceneContext context)
    {
        // The board keeps the height it had with six lines, and the panels around it are placed to clear it: more lines
        // stand closer together.
        const float linesHeight = 0.252f;
        var lineSpacing = linesHeight / StatusLabelNames.Length;
        var panel = context.Scene.CreateObject("StatusPanel", context.PanelAnchor);
        panel.AddComponent<DrawnAsPicture>();
        var boardHeight = (lineSpacing * StatusLabelNames.Length) + 0.03f;
        var board = SceneObjects.Shape(context.Scene, "StatusBoard", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f),
            Vector3.Zero, new Vector3(0.42f, boardHeight, 0.01f), panel);
        board.Transform.LocalPosition = new Vector3(0f, -(boardHeight / 2f) + 0.03f, 0.006f);
        board.Transform.LocalRotation = Quaternion.Identity;
        var labels = new TextLabel[StatusLabelNames.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var line = context.Scene.CreateObject(StatusLabelNames[i], panel);
            line.Transform.LocalPosition = new Vector3(0f, -lineSpacing * i, 0f);
            labels[i] = line.AddComponent(new TextLabel { Text = StatusLabelStartTexts[i] });
            labels[i].LineHeight = 0.031f;
            labels[i].Width = 0.4f;
        }

        return labels;
    }
}
