using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presence;

/// <summary>A connected headset's receiver with a presence on a head object, and the presence messages it sent.</summary>
internal sealed class PresenceFixture
{
    public static readonly Bounds Model = new(new Vector3(-0.2f, 1f, 0.8f), new Vector3(0.2f, 1.4f, 1.2f));

    public PresenceFixture(bool teacher)
    {
        Harness = new ReceiverHarness(teacher);
        Head = Harness.Scene.CreateObject("Head").Transform;
        Head.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        Presence = Harness.Scene.CreateObject("People").AddComponent(new ClassroomPresence
        {
            mqtt = Harness.Receiver,
            head = Head,
            displayName = teacher ? "Ada" : "Ben",
            modelBounds = Model,
        });
        Harness.Receiver.presence = Presence;
        Harness.Connected();
    }

    public ReceiverHarness Harness { get; }

    public Transform Head { get; }

    public ClassroomPresence Presence { get; }

    public string PresenceTopic => Harness.Room(MqttTopics.Presence);

    /// <summary>The presence messages sent so far, read back.</summary>
    public IReadOnlyList<(string Topic, PresenceMessage Message)> Sent
        => [.. Harness.Client.PublishedBytes.Where(p => p.Topic.EndsWith(MqttTopics.Presence, StringComparison.Ordinal)).Select(p => (p.Topic, PresenceWire.Read(p.Payload)))];

    /// <summary>Runs frames at 72 a second for <paramref name="seconds"/>, calling <paramref name="beforeEach"/> with the time before each.</summary>
    public void Run(double seconds, Action<double>? beforeEach = null)
    {
        var frames = (int)Math.Round(seconds / ReceiverHarness.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            beforeEach?.Invoke(i * ReceiverHarness.FrameSeconds);
            Harness.StepFrames();
        }
    }

    /// <summary>The heartbeat of the room's teacher "teacher-1" arrives.</summary>
    public void TeacherBeats() => Harness.Receive(Harness.Room(MqttTopics.PulseTeacher), "teacher-1");

    /// <summary>Someone else's message arrives and the next frame applies it.</summary>
    public void Receive(PresenceMessage message)
    {
        Harness.Client.Deliver(PresenceTopic, PresenceWire.Write(message));
        Harness.StepFrames();
    }

    public static PresenceMessage From(uint sender, ushort sequence, Vector3 head, string? name = null, bool handRaised = false, uint sentMs = 0)
        => new(
            name is null ? PresenceMessageKind.Pose : PresenceMessageKind.PoseAndIdentity,
            sender,
            sequence,
            sentMs,
            handRaised,
            new PresencePose(head, Quaternion.Identity, head - new Vector3(0.2f, 0.4f, 0f), head + new Vector3(0.2f, -0.4f, 0f), false, Vector3.UnitZ, 0f),
            name is null ? null : new PresenceIdentity(name, false, Color.White, "device-" + name));
}
