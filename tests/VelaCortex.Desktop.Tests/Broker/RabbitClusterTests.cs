using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>A lesson over a clustered broker: the teacher on node 1, a student on node 2 and one on node 3, and a late joiner.</summary>
[Trait("Category", "Integration")]
public sealed class RabbitClusterTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>How many times the teacher sends its unchanged document again (every two seconds of its clock) while an outside client's command must stay applied.</summary>
    private const int HologramHoldRefreshes = 30;

    /// <summary>Frames each headset runs between two looks at the broker's traffic.</summary>
    private const int FramesPerPoll = 12;

    /// <summary>Polls between two tries of an act whose effect has not arrived (about 200 ms).</summary>
    private const int PollsBetweenTries = 40;

    [SkippableFact]
    public async Task Students_on_other_nodes_follow_the_teachers_parts_cut_and_marker_a_restarted_node_catches_up_and_so_does_a_late_joiner()
    {
        using var cluster = RabbitCluster.Start();
        using var teacher = Headset("teacher", "cluster-teacher", cluster.MqttPort(1));
        using var near = Headset("student", "cluster-student-2", cluster.MqttPort(2));
        using var far = Headset("student", "cluster-student-3", cluster.MqttPort(3));
        HeadsetHost[] everyone = [teacher, near, far];
        await StepUntil(everyone, () => everyone.All(h => Receiver(h).mqttClientConnected), "all three connected");

        var sender = Receiver(teacher);
        await RepeatUntil(everyone, () => sender.PubOpacity(1, 0), () => !Part(near, 1) && !Part(far, 1), "part 1 hidden on both students");

        var cut = new Vector3(0.25f, 1.1f, 0.5f);
        await RepeatUntil(everyone, () =>
        {
            sender.sliceCooldown = -1f;
            sender.sliceMan!.lastReferencePosition = cut;
            sender.RegisterSlice();
        }, () => Receiver(near).slicePosition == cut && Receiver(far).slicePosition == cut, "the cut on both students");

        var marker = new Vector3(0.1f, 1.3f, 0.45f);
        await RepeatUntil(everyone, () =>
        {
            sender.markerCooldown = -1f;
            sender.RegisterMarkerPos(marker, Quaternion.Identity);
        }, () => Receiver(near).markerPos == marker && Receiver(far).markerPos == marker, "the marker on both students");

        cluster.Restart(3);
        await StepUntil(everyone, () => far.LogCapture.Contains(LogLevel.Warning, "CONNECTION LOST!"), "the far student's loss");
        await StepUntil(everyone, () => far.LogCapture.Contains(LogLevel.Information, "Client should no longer be disconnected."), "the far student's reconnection");
        await RepeatUntil(everyone, () => sender.PubOpacity(1, 100), () => Part(near, 1) && Part(far, 1), "part 1 shown again on both students");

        // A hologram display on node 3 hides part 2. The teacher's document, sent again every two seconds and at
        // times before the teacher heard the command, never brings it back: through 30 of its refreshes, as a watcher on
        // node 3 hears them, every document and everyone keeps it hidden.
        await using (var hologram = await OutsideClient.ConnectAsync(cluster.MqttPort(3)))
        {
            await RepeatUntil(everyone, () => hologram.PublishAsync("velacortex/cluster_lesson/holo/brain", "brain 2 20").Wait(), () => everyone.All(h => !Part(h, 2)), "part 2 hidden by the hologram display everywhere");
        }

        await using (var watcher = await OutsideClient.ConnectAsync(cluster.MqttPort(3)))
        {
            var state = MqttTopics.RoomTopic("cluster_lesson", MqttTopics.State);
            await watcher.SubscribeAsync(state);
            for (var refresh = 1; refresh <= HologramHoldRefreshes; refresh++)
            {
                var heard = watcher.CountOn(state);
                await Eventually.WithinSecondsAsync(() => watcher.CountOn(state) > heard, Limit.TotalSeconds, $"the teacher's document {refresh} on node 3", () =>
                {
                    for (var frame = 0; frame < FramesPerPoll; frame++)
                    {
                        Array.ForEach(everyone, host => host.Step());
                        Assert.All(everyone, h => Assert.False(Part(h, 2), $"part 2 shown again on {h.Scene.App.DeviceUniqueIdentifier} before the teacher's document {refresh}"));
                    }
                }, pollMilliseconds: 5);
                Assert.False(PartShownIn(watcher.LatestOn(state), 2), $"the teacher's document {refresh} shows part 2 again");
            }
        }

        // The teacher hides a part once; a student who enters afterwards, on another node, catches up from the lesson state,
        // which the teacher sends again every two seconds: the retained copy stays on the teacher's node.
        sender.ToggleOpacity(3);
        await StepUntil(everyone, () => !Part(near, 3) && !Part(far, 3), "part 3 hidden on both students");
        using var late = Headset("student", "cluster-student-late", cluster.MqttPort(2));
        HeadsetHost[] withLate = [teacher, near, far, late];
        await StepUntil(withLate, () => Receiver(late).mqttClientConnected, "the late student connected");
        await StepUntil(withLate, () => !Part(late, 3), "the late student caught up with part 3 hidden");
        Assert.True(Part(late, 1));
        Assert.False(Part(late, 2), "the hologram display's command is part of the lesson");
    }

    private static MQTTReceiver Receiver(HeadsetHost host) => host.Scene.FindFirst<MQTTReceiver>()!;

    private static bool Part(HeadsetHost host, int index) => Receiver(host).models[index].ActiveSelf;

    private static HeadsetHost Headset(string role, string device, int port)
        => HeadsetHost.CreateHeadless(
            DesktopSettings.Load(["--role", role, "--room", "cluster_lesson", "--broker", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0", "--Broker:Kind=rabbitmq", "--Classroom:StateRefreshSeconds=2"], new Dictionary<string, string?>(), Path.GetTempPath()),
            device);

    /// <summary>Runs everyone's frames, with real time passing between them, until <paramref name="condition"/> holds.</summary>
    private static Task StepUntil(HeadsetHost[] hosts, Func<bool> condition, string what)
        => Eventually.WithinSecondsAsync(condition, Limit.TotalSeconds, what, () => Array.ForEach(hosts, host => host.Step()), pollMilliseconds: 5);

    /// <summary>Does <paramref name="act"/> about every 200 ms until <paramref name="applied"/>: subscriptions settle in the background.</summary>
    private static Task RepeatUntil(HeadsetHost[] hosts, Action act, Func<bool> applied, string what)
    {
        var polls = 0;
        return Eventually.WithinSecondsAsync(applied, Limit.TotalSeconds, what, () =>
        {
            if (polls++ % PollsBetweenTries == 0)
            {
                act();
            }

            Array.ForEach(hosts, host => host.Step());
        }, pollMilliseconds: 5);
    }

    private static bool PartShownIn(string document, int part)
    {
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetProperty("parts").GetProperty("shown")[part].GetBoolean();
    }
}
