using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Assets;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How far students' clips run from the teacher's, with each student a program of its own: a copy of the program whose
/// first clip lasts 60 s; the teacher in this process (hosting the embedded broker on a free port, libvlc playing, frames
/// paced by the wall clock) presses the clip once every student is connected; each student is the program in a small
/// window through libvlc. Every headset writes its screen trace (--screen-trace) on the wall clock; at each student line
/// the teacher's position then is compared with the student's, from 3 s after both play to the clip's end.
/// Prints p50, p99 and the largest |student - teacher| per student and over all. Needs a display:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --video-drift 2
/// </summary>
public static class VideoDriftMeasurement
{
    private const double ClipSeconds = 60;
    private const double SettleSeconds = 3;
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(60);

    public static void Run(int students)
    {
        if (VlcRuntime.Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        using var program = ProgramCopy.WithFirstClipOf(AppContext.BaseDirectory, ClipSeconds);
        var port = FreePort.Next();
        var traces = Path.Combine(program.Directory, "traces");
        Directory.CreateDirectory(traces);
        var teacherTrace = Path.Combine(traces, "teacher.txt");
        var settings = DesktopSettings.Load(
            ["--role", "teacher", "--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0", "--screen-trace", teacherTrace],
            new Dictionary<string, string?>(), Path.GetTempPath());
        var media = MediaLibrary.Load(program.MediaDirectory);
        var clock = new ManualClock();
        using var teacher = new HeadsetHost(settings, "drift-teacher", clock,
            [new ControlPanelPart(), new MessagingPart(), new PresentationPanelPart(), new MediaDisplayPart(media), new EnvironmentPart(media), new VideoScreenPart(media)]);
        teacher.Scene.Media.VideoBackendFactory = () => new VlcVideoBackend(teacher.Scene.Log, withSound: false);
        var wall = Stopwatch.StartNew();
        var last = 0.0;
        void Frame()
        {
            var now = wall.Elapsed.TotalSeconds;
            clock.Advance(now - last);
            last = now;
            teacher.RunFrame();
            Thread.Sleep(5);
        }

        var processes = new List<(Process Process, string Trace, TaskCompletionSource Connected)>();
        try
        {
            for (var i = 1; i <= students; i++)
            {
                processes.Add(StartStudent(program, port, i, Path.Combine(traces, $"student-{i}.txt")));
            }

            var waiting = Stopwatch.StartNew();
            while (!processes.TrueForAll(p => p.Connected.Task.IsCompleted))
            {
                Frame();
                if (waiting.Elapsed > ConnectLimit || processes.Exists(p => p.Process.HasExited))
                {
                    throw new InvalidOperationException("Not every student connected within a minute.");
                }
            }

            var screen = teacher.Scene.FindFirst<VideoManager>()!;
            var until = wall.Elapsed.TotalSeconds + 2;
            while (wall.Elapsed.TotalSeconds < until)
            {
                Frame();
            }

            ControlPanel.Of(teacher.Scene).Buttons.Concat(PresentationPanelPart.Of(teacher.Scene).Buttons)
                .First(b => b.Label.Text.EndsWith(program.ClipName, StringComparison.Ordinal)).Button.Interact();
            var playing = Stopwatch.StartNew();
            while (!(screen.player is { HasEnded: true }) && playing.Elapsed.TotalSeconds < ClipSeconds + 30)
            {
                Frame();
            }
        }
        finally
        {
            foreach (var (process, _, _) in processes)
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }

                process.WaitForExit();
                process.Dispose();
            }

            teacher.Finish();
        }

        var teacherLines = ScreenTraceLine.ReadAll(teacherTrace);
        var all = new List<double>();
        foreach (var (_, trace, _) in processes)
        {
            var differences = ScreenDrift.Differences(teacherLines, ScreenTraceLine.ReadAll(trace), SettleSeconds);
            Console.WriteLine(Summary(Path.GetFileNameWithoutExtension(trace), differences));
            all.AddRange(differences);
        }

        all.Sort();
        Console.WriteLine(Summary($"all {students} students", all));
    }

    private static string Summary(string who, List<double> differences)
        => differences.Count == 0
            ? who + ": no line where both played"
            : string.Create(CultureInfo.InvariantCulture,
                $"{who}: {differences.Count} samples, |student - teacher| p50 {ScreenDrift.Percentile(differences, 0.5) * 1000:F1} ms, p99 {ScreenDrift.Percentile(differences, 0.99) * 1000:F1} ms, largest {differences[^1] * 1000:F1} ms");

    private static (Process, string, TaskCompletionSource) StartStudent(ProgramCopy program, int port, int number, string trace)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = program.Directory };
        foreach (var argument in new[]
        {
            program.ProgramPath, "--role", "student", "--place", number.ToString(CultureInfo.InvariantCulture),
            "--device-id", "drift-student-" + number.ToString(CultureInfo.InvariantCulture), "--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture),
            "--Broker:ConnectionDelayMs=0", "--width", "320", "--height", "200", "--seconds", "300", "--screen-trace", trace,
        })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var connected = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains("Connected to 127.0.0.1", StringComparison.Ordinal))
            {
                connected.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, trace, connected);
    }
}
