using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How long a student's screen takes to show a clip the teacher starts: the teacher presses clip k (the shipped clips in
/// turn), the student, running at 72 frames per second in real time with the libvlc back end, receives the video index
/// (the end of the frame whose dispatch started the clip) and shows the clip's first picture (the end of the frame that
/// copied it into the screen's texture); then the teacher stops it again. Over the embedded broker on loopback.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*VideoStart*"
/// </summary>
public static class VideoStartMeasurement
{
    private const double FramePeriod = 1 / 72.0;

    public static async Task RunAsync(int count)
    {
        var port = int.Parse(FreePort.Next(), CultureInfo.InvariantCulture);
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        using var teacher = Headset("video-teacher", teacher: true, port);
        using var student = Headset("video-student", teacher: false, port);
        teacher.Scene.Media.VideoBackendFactory = () => new SilentVideoBackend();
        var teacherScreen = teacher.Scene.FindFirst<VideoManager>()!;
        var clips = teacherScreen.clips.Count;
        var teacherReceiver = teacher.Scene.FindFirst<MQTTReceiver>()!;
        for (var i = 0; i < 2000 && !teacherReceiver.mqttClientConnected; i++)
        {
            teacher.Step();
            Thread.Sleep(1);
        }

        var clock = Stopwatch.StartNew();
        var events = new BlockingCollection<(double Received, double Shown)>();
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => RunStudent(student, clock, events, stop.Token)) { IsBackground = true };
        frames.Start();
        Thread.Sleep(2000);

        var fromReceipt = new List<double>(count);
        var fromPress = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var clip = i % clips;
            var pressed = clock.Elapsed.TotalMilliseconds;
            teacherScreen.PlayClip(clip);
            teacher.Step();
            if (events.TryTake(out var seen, 5000))
            {
                fromReceipt.Add(seen.Shown - seen.Received);
                fromPress.Add(seen.Shown - pressed);
            }

            teacherScreen.PlayClip(clip);
            teacher.Step();
            Thread.Sleep(300);
        }

        stop.Cancel();
        frames.Join();
        Report(fromReceipt, fromPress, count);
    }

    private static void RunStudent(HeadsetHost student, Stopwatch clock, BlockingCollection<(double, double)> events, CancellationToken stop)
    {
        var manual = (ManualClock)student.Scene.Clock;
        var screen = student.Scene.FindFirst<VideoManager>()!;
        var picture = screen.player!.TargetTexture!;
        var last = clock.Elapsed.TotalSeconds;
        var wasPlaying = false;
        double? receivedAt = null;
        var versionAtReceipt = 0;
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            manual.Advance(now - last);
            last = now;
            student.RunFrame();
            var end = clock.Elapsed.TotalMilliseconds;
            if (screen.isPlaying && !wasPlaying)
            {
                (receivedAt, versionAtReceipt) = (end, picture.Version);
            }

            wasPlaying = screen.isPlaying;
            if (receivedAt is { } received && picture.Version != versionAtReceipt)
            {
                events.Add((received, end));
                receivedAt = null;
            }

            var wait = FramePeriod - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    private static void Report(List<double> fromReceipt, List<double> fromPress, int count)
    {
        fromReceipt.Sort();
        fromPress.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"video start: {fromReceipt.Count} of {count} starts showed a picture; from the student's receipt of the index to its first picture p50 {Percentile(fromReceipt, 0.5):F1} ms, p90 {Percentile(fromReceipt, 0.9):F1} ms, max {Percentile(fromReceipt, 1):F1} ms; from the teacher's press p50 {Percentile(fromPress, 0.5):F1} ms, p90 {Percentile(fromPress, 0.9):F1} ms"));
    }

    private static double Percentile(List<double> sorted, double q)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Count) - 1))];

    private static HeadsetHost Headset(string device, bool teacher, int port)
    {
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = teacher ? "teacher" : "student",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:ConnectionDelayMs"] = "50",
        });
        return new HeadsetHost(settings, device, new ManualClock(),
            [new Desktop.Media.VideoBackendPart(), new ControlPanelPart(), new MessagingSceneContribution(), new EnvironmentPart(), new VideoScreenPart()]);
    }
}
