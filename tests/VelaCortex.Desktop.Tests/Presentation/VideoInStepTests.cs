using System.Diagnostics;
using System.Globalization;
using VelaCortex.Desktop.Assets;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Desktop.Tests.VoiceChat;
using VelaCortex.Engine;
using Xunit.Abstractions;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;

namespace VelaCortex.Desktop.Tests.Presentation;

/// <summary>
/// The teacher's headset in this process (hosting the embedded broker, libvlc playing, frames paced by the wall clock),
/// each student the program in a window of its own through libvlc, all from a copy of the program whose first clip lasts
/// 60 s. Every headset writes its screen trace on the wall clock, so the students' positions are compared with the
/// teacher's at the same moments.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class VideoInStepTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const double ClipSeconds = 60;

    /// <summary>How close a paused student stands to the paused teacher: both take the same position to the millisecond.</summary>
    private const double PausedTolerance = 0.01;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly ManualClock _clock = new();
    private readonly List<HeadsetProcess> _students = [];
    private ProgramCopy? _program;
    private HeadsetHost? _teacher;
    private double _lastFrame;
    private int _port;

    private string Traces => Path.Combine(_program!.Directory, "traces");

    private string TeacherTrace => Path.Combine(Traces, "teacher.txt");

    private Engine.VideoPlayer TeacherPlayer => Screen(_teacher!).player!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var student in _students)
        {
            await student.DisposeAsync();
        }

        _teacher?.Dispose();
        _program?.Dispose();
    }

    [SkippableFact]
    public async Task The_students_clip_stays_within_100_ms_of_the_teachers_and_pause_at_its_end_restarts_it_for_nobody()
    {
        StartTeacher();
        var student = await StartStudentAsync("student-1");
        await RunForAsync(1);

        Press(_teacher!, _program!.ClipName);
        await RunUntilAsync(() => TeacherPlayer.HasEnded, ClipSeconds + 30, "the teacher's clip at its end");
        await RunUntilAsync(() => ScreenTraceLine.Last(student.Trace) is { State: "ended" }, 10, "the student's clip at its end");
        var drift = ScreenDrift.Differences(ScreenTraceLine.ReadAll(TeacherTrace), ScreenTraceLine.ReadAll(student.Trace), settleSeconds: 3);
        var (p50, p99) = (ScreenDrift.Percentile(drift, 0.5), ScreenDrift.Percentile(drift, 0.99));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{drift.Count} samples: |student - teacher| p50 {p50 * 1000:F1} ms, p99 {p99 * 1000:F1} ms, largest {drift[^1] * 1000:F1} ms"));

        Press(_teacher!, "Play");
        await RunForAsync(2);
        Assert.False(TeacherPlayer.IsPlaying);
        Assert.Equal(TeacherPlayer.Length, TeacherPlayer.Time, 3);
        Assert.Equal(("ended", ClipSeconds), Ended(ScreenTraceLine.Last(student.Trace)!));

        // A minute at 60 frames a second gives thousands of moments; far fewer would mean the student hardly played.
        Assert.InRange(drift.Count, 1000, int.MaxValue);
        Assert.InRange(p99, 0, 0.1);
    }

    [SkippableFact]
    public async Task A_late_joiner_starts_at_the_teachers_position_playing_or_paused_and_a_skip_there_and_back_while_paused_leaves_everyone_in_step()
    {
        StartTeacher();
        await RunForAsync(1);
        Press(_teacher!, _program!.ClipName);
        await RunUntilAsync(() => TeacherPlayer.Time > 5, 30, "the teacher's clip under way");

        var whilePlaying = await StartStudentAsync("late-playing");
        await RunUntilAsync(() => ScreenTraceLine.Last(whilePlaying.Trace) is { Playing: true }, 30, "the late joiner playing");
        var joinedAt = TeacherPlayer.Time;
        await RunForAsync(4);

        // Its first seek lands where a fresh decoder has started, a little behind; the next second closes that.
        var drift = ScreenDrift.Differences(ScreenTraceLine.ReadAll(TeacherTrace), ScreenTraceLine.ReadAll(whilePlaying.Trace), settleSeconds: 2);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"joined playing at {joinedAt:F1} s: {drift.Count} samples, p50 {ScreenDrift.Percentile(drift, 0.5) * 1000:F1} ms, p99 {ScreenDrift.Percentile(drift, 0.99) * 1000:F1} ms"));
        Assert.InRange(drift.Count, 60, int.MaxValue);
        Assert.InRange(ScreenDrift.Percentile(drift, 0.99), 0, 0.1);

        Press(_teacher!, "Pause");
        await RunForAsync(1);
        var pausedAt = TeacherPlayer.Time;
        var whilePaused = await StartStudentAsync("late-paused");
        await RunUntilAsync(() => ScreenTraceLine.Last(whilePaused.Trace) is { State: not "none" }, 30, "the late joiner showing the clip");
        await RunForAsync(1.5);
        AssertPausedAt(pausedAt, whilePlaying, whilePaused);

        Press(_teacher!, "+10 s");
        await RunForAsync(1);
        Press(_teacher!, "-10 s");
        await RunForAsync(2);
        Assert.False(TeacherPlayer.IsPlaying);
        AssertPausedAt(TeacherPlayer.Time, whilePlaying, whilePaused);
    }

    private static (string State, double Position) Ended(ScreenTraceLine line) => (line.State, Math.Round(line.Position, 1));

    private static void AssertPausedAt(double position, params StudentProcess[] students)
    {
        foreach (var student in students)
        {
            var last = ScreenTraceLine.Last(student.Trace)!;
            Assert.Equal("paused", last.State);
            Assert.True(Math.Abs(last.Position - position) <= PausedTolerance, string.Create(CultureInfo.InvariantCulture, $"{student.Name} paused at {last.Position:F3} s, the teacher at {position:F3} s"));
        }
    }

    private void StartTeacher()
    {
        Skip.If(VlcRuntime.Unavailable is not null, VlcRuntime.Unavailable);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The students' windows need a display (xvfb-run).");
        _program = ProgramCopy.WithFirstClipOf(AppContext.BaseDirectory, ClipSeconds);
        Directory.CreateDirectory(Traces);
        _port = FreePort.Next();
        var settings = DesktopSettings.Load(
            ["--role", "teacher", "--Broker:Port=" + _port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0", "--screen-trace", TeacherTrace],
            new Dictionary<string, string?>(), Path.GetTempPath());
        var teacher = new HeadsetHost(settings, "teacher-1", _clock, Contributions(MediaLibrary.Load(_program.MediaDirectory)));
        teacher.Scene.Media.VideoBackendFactory = () => new VlcVideoBackend(teacher.Scene.Log, withSound: false);
        _teacher = teacher;
    }

    /// <summary>Starts a student's program in a small window and runs the teacher's frames until it is connected.</summary>
    private async Task<StudentProcess> StartStudentAsync(string name)
    {
        var trace = Path.Combine(Traces, name + ".txt");
        var process = HeadsetProcess.Start(
            ["--role", "student", "--device-id", name, "--place", (_students.Count + 1).ToString(CultureInfo.InvariantCulture), "--Broker:Port=" + _port.ToString(CultureInfo.InvariantCulture),
             "--Broker:ConnectionDelayMs=0", "--width", "320", "--height", "200", "--seconds", "300", "--screen-trace", trace],
            _program!.ProgramPath);
        _students.Add(process);
        await RunUntilAsync(() => process.Said("Connected to 127.0.0.1"), 60, name + " connected");
        return new StudentProcess(name, trace);
    }

    /// <summary>The teacher's clock advanced by the wall-clock time since its last frame, then its frame: libvlc plays in real time.</summary>
    private void Frame()
    {
        var now = _wall.Elapsed.TotalSeconds;
        _clock.Advance(now - _lastFrame);
        _lastFrame = now;
        _teacher!.RunFrame();
    }

    private Task RunUntilAsync(Func<bool> condition, double seconds, string what)
        => Eventually.WithinSecondsAsync(condition, seconds, what, Frame, pollMilliseconds: 5);

    private Task RunForAsync(double seconds)
    {
        var until = _wall.Elapsed.TotalSeconds + seconds;
        return RunUntilAsync(() => _wall.Elapsed.TotalSeconds >= until, seconds + 5, "the time to pass");
    }

    private sealed record StudentProcess(string Name, string Trace);
}
