using System.Diagnostics;
using System.Globalization;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;
using Xunit.Abstractions;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;

namespace VelaCortex.Desktop.Tests.Presentation;

/// <summary>
/// A teacher's and a student's headset in one process over the teacher's embedded broker, both playing a real 60-second
/// clip through libvlc, their frames paced by the wall clock; both players' positions are read after each pair of frames.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class VideoInStepTests(ITestOutputHelper output) : IDisposable
{
    private const double ClipSeconds = 60;
    private const string Clip = "Axial sweep";

    private readonly MediaFixture _media = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<(HeadsetHost Host, ManualClock Clock)> _headsets = [];
    private readonly List<WatchedClientFactory> _brokers = [];
    private double _lastFrame;

    public void Dispose()
    {
        foreach (var (host, _) in _headsets)
        {
            host.Dispose();
        }

        _media.Dispose();
    }

    [SkippableFact]
    public async Task The_students_clip_stays_within_100_ms_of_the_teachers_and_pause_at_its_end_restarts_it_for_nobody()
    {
        Skip.If(VlcRuntime.Unavailable is not null, VlcRuntime.Unavailable);
        MakeClip(Path.Combine(_media.Root, "clips", "0.mp4"));
        _media.WriteManifest(new
        {
            clips = new[] { new { name = Clip, file = "clips/0.mp4", lengthSeconds = ClipSeconds } },
            demoClips = new[] { new { name = "Demo " + Clip, file = "clips/0.mp4", lengthSeconds = ClipSeconds } },
            slides = new[] { new { name = "Slide 1", file = "slides/0.png" } },
            environments = new[] { new { name = "Lecture hall", panorama = "sky/0.png" } },
        });
        var port = FreePort.Next();
        var teacher = Headset("teacher", port);
        var student = Headset("student", port);
        await RunUntilAsync(() => _brokers.All(b => b.RoundGranted), 20, "both headsets connected and subscribed");

        var (teacherPlayer, studentPlayer) = (Screen(teacher).player!, Screen(student).player!);
        Press(teacher, Clip);
        await RunUntilAsync(() => teacherPlayer.Time > 3 && studentPlayer.IsPlaying, 20, "both play the clip");

        var drift = new List<double>();
        await RunUntilAsync(
            () =>
            {
                if (teacherPlayer.IsPlaying && studentPlayer.IsPlaying)
                {
                    drift.Add(Math.Abs(teacherPlayer.Time - studentPlayer.Time));
                }

                return teacherPlayer.Time >= ClipSeconds - 2;
            },
            ClipSeconds + 30,
            "the clip's last seconds");
        drift.Sort();
        var (p50, p99) = (drift[drift.Count / 2], drift[(int)(drift.Count * 0.99)]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{drift.Count} samples: p50 {p50 * 1000:F0} ms, p99 {p99 * 1000:F0} ms, max {drift[^1] * 1000:F0} ms"));

        await RunUntilAsync(() => teacherPlayer.HasEnded && studentPlayer.HasEnded, 20, "both at the clip's end");
        Press(teacher, "Play");
        await RunForAsync(2);

        foreach (var player in new[] { teacherPlayer, studentPlayer })
        {
            Assert.False(player.IsPlaying);
            Assert.Equal(player.Length, player.Time, 3);
        }

        Assert.InRange(p99, 0, 0.1);
    }

    private static Classroom.Messaging.MQTTReceiver ReceiverOf(HeadsetHost host) => host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>()!;

    private HeadsetHost Headset(string role, int port)
    {
        var settings = DesktopSettings.Load(["--role", role, "--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0"], new Dictionary<string, string?>(), Path.GetTempPath());
        var clock = new ManualClock();
        var host = new HeadsetHost(settings, role + "-1", clock, Contributions(_media.Load()));
        host.Scene.Media.VideoBackendFactory = () => new VlcVideoBackend(host.Scene.Log, withSound: false);
        var receiver = ReceiverOf(host);
        var broker = new WatchedClientFactory(receiver.ClientFactory!);
        receiver.ClientFactory = broker;
        _brokers.Add(broker);
        _headsets.Add((host, clock));
        return host;
    }

    /// <summary>Both headsets' clocks advanced by the wall-clock time since the last frame, then a frame of each: libvlc plays in real time.</summary>
    private void Frame()
    {
        var now = _wall.Elapsed.TotalSeconds;
        var step = now - _lastFrame;
        _lastFrame = now;
        foreach (var (host, clock) in _headsets)
        {
            clock.Advance(step);
            host.RunFrame();
        }
    }

    private Task RunUntilAsync(Func<bool> condition, double seconds, string what)
        => Eventually.WithinSecondsAsync(condition, seconds, what, Frame, pollMilliseconds: 5);

    private Task RunForAsync(double seconds)
    {
        var until = _wall.Elapsed.TotalSeconds + seconds;
        return RunUntilAsync(() => _wall.Elapsed.TotalSeconds >= until, seconds + 5, "the time to pass");
    }

    private static void MakeClip(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=160x90:rate=25:duration={ClipSeconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "12", path })
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, "ffmpeg could not make the clip: " + errors);
    }
}
