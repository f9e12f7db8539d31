using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>
/// A teacher's and a student's headset in one process, headless, with the whole classroom scene, over the broker that
/// the teacher's headset embeds on a free loopback port (the student joins it). Frames run on each headset's own
/// clock; between frames real time passes so that the broker's traffic arrives.
/// </summary>
internal sealed class ClassroomPair : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // Frames run since both headsets connected: the student's subscriptions need a moment to reach the broker.
    private int _connectedFrames;

    /// <param name="contributions">What both scenes are built from; the whole classroom when null.</param>
    /// <param name="teacherArguments">Further command-line settings of the teacher's headset.</param>
    public ClassroomPair(IReadOnlyList<ISceneContribution>? contributions = null, params string[] teacherArguments)
    {
        Port = FreePort.Next();
        Teacher = HeadsetHost.CreateHeadless(Settings("teacher", Port, teacherArguments), "teacher-1", contributions);
        Student = HeadsetHost.CreateHeadless(Settings("student", Port, []), "student-1", contributions);
    }

    /// <summary>The port of the broker that the teacher's headset embeds.</summary>
    public int Port { get; }

    public HeadsetHost Teacher { get; }

    public HeadsetHost Student { get; }

    public static MQTTReceiver Receiver(HeadsetHost host) => host.Scene.FindFirst<MQTTReceiver>()!;

    public static SliceManager Slicer(HeadsetHost host) => host.Scene.FindFirst<SliceManager>()!;

    public static BrainMarker Marker(HeadsetHost host) => host.Scene.FindFirst<BrainMarker>()!;

    /// <summary>Runs both headsets frame by frame until <paramref name="condition"/> holds; fails after the time limit.</summary>
    public Task StepBothUntilAsync(Func<bool> condition, string what)
        => Eventually.WithinSecondsAsync(condition, Limit.TotalSeconds, what, StepBoth, pollMilliseconds: 2);

    /// <summary>Runs only the student until <paramref name="condition"/> holds and returns how many frames that took.</summary>
    public async Task<int> StepStudentUntilAsync(Func<bool> condition, string what)
    {
        var frames = 0;
        await Eventually.WithinSecondsAsync(condition, Limit.TotalSeconds, what, () => { Student.Step(); frames++; }, pollMilliseconds: 1);
        return frames;
    }

    public Task ConnectAsync()
        => StepBothUntilAsync(() => Receiver(Teacher).mqttClientConnected && Receiver(Student).mqttClientConnected && SubscribedLongEnough(), "both headsets connected");

    public void Dispose()
    {
        Student.Dispose();
        Teacher.Dispose();
    }

    private void StepBoth()
    {
        Teacher.Step();
        Student.Step();
    }

    private bool SubscribedLongEnough()
        => ++_connectedFrames > 20;

    private static DesktopSettings Settings(string role, int port, string[] arguments)
        => DesktopSettings.Load(["--role", role, "--Broker:Port=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. arguments], new Dictionary<string, string?>(), Path.GetTempPath());
}
