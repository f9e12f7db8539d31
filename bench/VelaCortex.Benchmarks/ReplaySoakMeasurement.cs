using System.Diagnostics;
using System.Globalization;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// Whether a class process keeps its memory while lessons are replayed in a loop for a long time: this process is the
/// class, built as the program builds it for "--headless --replay LESSON" (the students' headsets, the first hosting the
/// embedded broker on a free port, and the replay beside them), and each time the replay reaches its end it starts the
/// lesson again, with "seek 0" as a person types it ("seek"), or as a new replay ("restart"). Once a minute it samples
/// the collector's and the kernel's figures (<see cref="MemorySample"/>) and prints a table row; at the end it prints
/// the growth of the live heap and of the PSS over the last half of the run.
/// Run with bench/replay-soak.sh MINUTES [STUDENTS] [SPEED] [seek|restart], which sets the program's collector.
/// </summary>
public static class ReplaySoakMeasurement
{
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(100);

    public static void Run(double minutes, int students, double speed, string loop)
    {
        var lessonPath = Path.Combine(AppContext.BaseDirectory, "assets", "sample-lesson.txt");
        string[] args =
        [
            "--headless", "--role", "student", "--room", "soak_lesson", "--replay", lessonPath,
            "--speed", speed.ToString(CultureInfo.InvariantCulture), "--headsets", students.ToString(CultureInfo.InvariantCulture),
            "--Broker:Port=" + FreePort.Next().ToString(CultureInfo.InvariantCulture),
        ];
        var settings = DesktopSettings.Load(args) with { Role = ClassroomRole.Student };
        var lesson = LessonSession.ReadLesson(lessonPath);
        var plan = HeadsetFleet.Plan(settings, "soak");
        var capture = plan.Count == 1 ? LogCapture.DefaultCapacity : HeadsetFleet.CapturedLogLines;
        var hosts = plan.Select(headset => new HeadsetHost(headset, headset.DeviceId!, new ManualClock(), SceneContributions.Default, null, capture)).ToList();
        // The program writes the replay's log to the console only; here it goes nowhere, so the table stays readable.
        var replayLog = new EngineLog();
        var replay = LessonSession.Start(settings, "soak-teacher", replayLog, lesson);

        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => HeadsetFleet.RunFrames(hosts, stop.Token)) { IsBackground = true, Name = "Soak frames" };
        frames.Start();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Replay soak: {students} student(s), the sample lesson at speed {speed}, looped by {loop}, {minutes} min; server collector {System.Runtime.GCSettings.IsServerGC}, concurrent {System.Runtime.GCSettings.LatencyMode}."));
        Console.WriteLine(MemorySample.TableHeader);
        Console.WriteLine(MemorySample.TableRule);

        var samples = new List<MemorySample>();
        var loops = 0;
        var clock = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        try
        {
            while (true)
            {
                if (clock.Elapsed >= nextSample)
                {
                    var sample = MemorySample.Take(Math.Round(clock.Elapsed.TotalMinutes));
                    samples.Add(sample);
                    Console.WriteLine(sample.TableRow(loops));
                    if (sample.Minute >= minutes)
                    {
                        break;
                    }

                    nextSample += TimeSpan.FromMinutes(1);
                }

                if (replay.Finished)
                {
                    loops++;
                    if (loop == "seek")
                    {
                        replay.Command("seek 0");
                        SpinWait.SpinUntil(() => !replay.Finished, TimeSpan.FromSeconds(10));
                    }
                    else
                    {
                        replay.Dispose();
                        replay = LessonSession.Start(settings, "soak-teacher", replayLog, lesson);
                    }
                }

                Thread.Sleep(LookEvery);
            }
        }
        finally
        {
            replay.Dispose();
            stop.Cancel();
            frames.Join();
            for (var i = hosts.Count - 1; i >= 0; i--)
            {
                hosts[i].Finish();
            }
        }

        PrintGrowth(samples);
    }

    /// <summary>Growth of the live heap and the PSS from the middle of the run to its end, in percent.</summary>
    private static void PrintGrowth(List<MemorySample> samples)
    {
        if (samples.Count < 3)
        {
            return;
        }

        var middle = samples[samples.Count / 2];
        var last = samples[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"From minute {middle.Minute:F0} to {last.Minute:F0}: live heap {middle.LiveBytes / 1048576.0:F1} -> {last.LiveBytes / 1048576.0:F1} MB ({Percent(middle.LiveBytes, last.LiveBytes):+0.0;-0.0}%), PSS {middle.PssBytes / 1048576.0:F1} -> {last.PssBytes / 1048576.0:F1} MB ({Percent(middle.PssBytes, last.PssBytes):+0.0;-0.0}%), working set {middle.WorkingSetBytes / 1048576.0:F1} -> {last.WorkingSetBytes / 1048576.0:F1} MB ({Percent(middle.WorkingSetBytes, last.WorkingSetBytes):+0.0;-0.0}%)."));
    }

    private static double Percent(long from, long to) => (to - from) * 100.0 / from;
}
