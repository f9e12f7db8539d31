using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

[Trait("Category", "Integration")]
public sealed class HeadsetHostTests
{
    [Fact]
    public void Contributions_build_after_the_room_with_its_anchors_and_role()
    {
        var contribution = new RecordingContribution();
        using var host = HeadsetHost.CreateHeadless(OwnBrokerPort.Settings("--role", "student", "--room", "room03_x"), "device-a", [contribution]);

        var context = Assert.Single(contribution.Contexts);
        Assert.Equal(ClassroomRole.Student, context.Role);
        Assert.Equal("room03_x", context.Room);
        Assert.NotNull(contribution.PedestalSeen);
        Assert.Equal(PedestalPart.Height + 0.02f, context.ModelAnchor.Transform.Position.Y, 3);
        Assert.True(context.PanelAnchor.Transform.Position.X < context.ModelAnchor.Transform.Position.X);
        Assert.Same(host.Head, context.Head);
    }

    [Fact]
    public void Quit_ends_a_headless_run_with_its_exit_status_after_the_quit_hooks()
    {
        var quitter = new QuitAfterFrames(5, exitCode: 7);
        using var host = new HeadsetHost(OwnBrokerPort.Settings("--headless", "--frames", "500"), "device-b", new ManualClock(), [quitter]);

        var exit = HeadlessRunner.Run(host);

        Assert.Equal(7, exit);
        Assert.Equal(5, host.Scene.Time.FrameCount);
        Assert.True(quitter.Component.QuitHookRan);
    }

    [Fact]
    public async Task A_headset_hosting_the_embedded_broker_connects_to_it_and_after_quit_has_stopped_it_once_stopped_completes()
    {
        var port = FreePort.Next();
        using var host = HeadsetHost.CreateHeadless(OwnBrokerPort.Settings("--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0", "--Voice:Chat=false"), "teacher-1", [new MessagingPart()]);
        var receiver = host.Scene.FindFirst<MQTTReceiver>()!;
        await Eventually.WithinSecondsAsync(() => receiver.mqttClientConnected, 20, "connected to its own broker", () => host.Step(), pollMilliseconds: 2);
        Assert.True(host.LogCapture.Contains(LogLevel.Information, $"Broker: started the embedded broker on 127.0.0.1:{port}."));

        Assert.True(ListensOn(port), "the broker listens while the headset runs");

        host.Finish();
        await host.Stopped.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(host.LogCapture.Contains(LogLevel.Information, "Broker: the embedded broker stopped."));
        // Asked of this process's own sockets: another test may be given the freed port and listen on it at once.
        Assert.False(ListensOn(port), $"this process still listens on {port}");
    }

    /// <summary>Whether one of this process's sockets listens on the loopback port (Linux's socket tables).</summary>
    private static bool ListensOn(int port)
    {
        var ours = new HashSet<string>(StringComparer.Ordinal);
        foreach (var descriptor in Directory.EnumerateFiles("/proc/self/fd"))
        {
            if (new FileInfo(descriptor).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
            {
                ours.Add(target["socket:[".Length..^1]);
            }
        }

        const string Listen = "0A";
        var hexPort = port.ToString("X4", CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Concat(File.ReadLines("/proc/net/tcp6")).Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(fields => fields.Length > 9 && fields[1].EndsWith(":" + hexPort, StringComparison.Ordinal) && fields[3] == Listen && ours.Contains(fields[9]));
    }

    [Fact]
    public void A_teacher_and_a_student_run_side_by_side_in_one_process()
    {
        using var teacher = HeadsetHost.CreateHeadless(OwnBrokerPort.Settings(), "teacher-1");
        using var student = HeadsetHost.CreateHeadless(OwnBrokerPort.Settings("--role", "student"), "student-1");

        teacher.Step(3);
        student.Step(2);

        Assert.Equal((3, 2), (teacher.Scene.Time.FrameCount, student.Scene.Time.FrameCount));
        Assert.NotEqual(teacher.Scene.App.DeviceUniqueIdentifier, student.Scene.App.DeviceUniqueIdentifier);
        Assert.True(teacher.Context.IsTeacher);
        Assert.False(student.Context.IsTeacher);
    }

    [Fact]
    public void Frames_that_fall_behind_real_time_move_the_headsets_clock_over_the_time_lost()
    {
        var realTime = new ManualClock();
        using var host = new HeadsetHost(OwnBrokerPort.Settings("--headless", "--frames", "10"), "device-c", new ManualClock(), [new StallOnce(realTime, frame: 3, seconds: 1.0)]);

        HeadlessRunner.RunFrames([host], realTime);

        Assert.Equal(10, host.Scene.Time.FrameCount);
        Assert.InRange(host.Scene.Clock.Now, 1.0, 1.0 + (10 / 72.0));
    }

    /// <summary>On one frame, a second of real time passes (the machine stalled).</summary>
    private sealed class StallOnce(ManualClock realTime, int frame, double seconds) : ISceneContribution
    {
        public void Build(SceneContext context) => context.Scene.CreateObject("Stall").AddComponent(new Staller(realTime, frame, seconds));
    }

    private sealed class Staller(ManualClock realTime, int frame, double seconds) : Component
    {
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames == frame)
            {
                realTime.Advance(seconds);
            }
        }
    }

    private sealed class RecordingContribution : ISceneContribution
    {
        public List<SceneContext> Contexts { get; } = [];

        public GameObject? PedestalSeen { get; private set; }

        public void Build(SceneContext context)
        {
            Contexts.Add(context);
            PedestalSeen = context.Scene.FindObject("Pedestal");
        }
    }

    private sealed class QuitAfterFrames(int frames, int exitCode) : ISceneContribution
    {
        public Quitter Component { get; } = new(frames, exitCode);

        public void Build(SceneContext context) => context.Scene.CreateObject("Quitter").AddComponent(Component);
    }

    private sealed class Quitter(int frames, int exitCode) : Component
    {
        private int _seen;

        public bool QuitHookRan { get; private set; }

        protected override void OnFrame()
        {
            if (++_seen == frames)
            {
                Scene.App.Quit(exitCode);
            }
        }

        protected override void OnApplicationQuit() => QuitHookRan = true;
    }
}
