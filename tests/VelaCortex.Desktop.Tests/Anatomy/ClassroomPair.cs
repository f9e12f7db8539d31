using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Tests.Messaging;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>
/// A teacher's and a student's headset in one process, headless, with the whole classroom scene, over the broker that
/// the teacher's headset embeds on a free loopback port (the student joins it). Frames run on each headset's own
/// clock; between frames real time passes so that the broker's traffic arrives.
/// </summary>
internal sealed class ClassroomPair : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly WatchedClientFactory _teacherBroker;
    private readonly WatchedClientFactory _studentBroker;

    /// <param name="contributions">What both scenes are built from; the whole classroom when null.</param>
    /// <param name="teacherArguments">Further command-line settings of the teacher's headset.</param>
    public ClassroomPair(IReadOnlyList<ISceneContribution>? contributions = null, params string[] teacherArguments)
    {
        Port = FreePort.Next();
        Teacher = HeadsetHost.CreateHeadless(Settings("teacher", Port, teacherArguments), "teacher-1", contributions);
        Student = HeadsetHost.CreateHeadless(Settings("student", Port, []), "student-1", contributions);
        _teacherBroker = Watch(Teacher);
        _studentBroker = Watch(Student);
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

    /// <summary>Runs both headsets until the broker has granted each its subscriptions: each hears what the other sends.</summary>
    public Task ConnectAsync()
        => StepBothUntilAsync(() => _teacherBroker.RoundGranted && _studentBroker.RoundGranted, "both headsets connected and subscribed");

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

    private static WatchedClientFactory Watch(HeadsetHost host)
    {
        var receiver = Receiver(host);
        var watched = new WatchedClientFactory(receiver.ClientFactory!);
        receiver.ClientFactory = watched;
        return watched;
    }

    private static DesktopSettings Settings(string role, int port, string[] arguments)
        => DesktopSettings.Load(["--role", role, "--Broker:Port=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. arguments], new Dictionary<string, string?>(), Path.GetTempPath());
}
