using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One teacher's steady traffic (visibility, marker, slice) fanned out to N students (whole headless headsets of one load
/// run, at 72 frames per second) and to N plain subscribers in the same run, on a broker started for it. It prints one
/// row: publish-to-applying-frame p50 and p99 for the students, publish-to-arrival for the subscribers, the ratio of the
/// p99s, messages lost, and the students' memory and the process's CPU per student. Both kinds are timed on one clock
/// from the same publish time, and they join the broker in turns.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*FanOut*"
/// </summary>
public static class FanOutMeasurement
{
    private const string Room = "fanout";
    private const double FramePeriodMs = 1000 / 72.0;

    public static async Task RunAsync(string broker, int students, TimeSpan traffic)
    {
        await using var server = await MeasurementBroker.StartAsync(broker);
        var clock = Stopwatch.StartNew();
        var port = server.Port.ToString(CultureInfo.InvariantCulture);
        using var teacher = new HeadsetHost(Settings("teacher", port), "fanout-teacher", new ManualClock(), SceneContributions.Default);
        var teacherReceiver = teacher.Scene.FindFirst<MQTTReceiver>()!;
        for (var i = 0; i < 5000 && !teacherReceiver.mqttClientConnected; i++)
        {
            teacher.Step();
            await Task.Delay(1);
        }

        var plainShare = await PlainSubscriberHeapAsync(server.Port, clock);
        GC.Collect();
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        var studentSettings = Settings("student", port);
        var hosts = new HeadsetHost[students];
        var probes = new FanOutProbe[students];
        var subscribers = new FanOutSubscriber[students];

        // Students and plain subscribers join in turns: a broker hands each message to its subscribers in the order
        // they subscribed, and this process serves the sockets in the order they become readable, so whichever kind
        // joined first would always be served first.
        for (var i = 0; i < students; i++)
        {
            var name = i.ToString(CultureInfo.InvariantCulture);
            hosts[i] = new HeadsetHost(studentSettings, "fanout-student-" + name, new ManualClock(), SceneContributions.Default, capturedLogLines: HeadsetFleet.CapturedLogLines);
            probes[i] = hosts[i].Scene.CreateObject("FanOutProbe").AddComponent(new FanOutProbe(clock));
            var receiver = hosts[i].Scene.FindFirst<MQTTReceiver>()!;
            for (var frame = 0; frame < 5000 && receiver.SubscriptionRounds == 0; frame++)
            {
                hosts[i].Step();
            }

            subscribers[i] = await FanOutSubscriber.ConnectAsync(server.Port, "fanout-plain-" + name, Room, clock);
        }

        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => HeadsetFleet.RunFrames(hosts, stop.Token)) { IsBackground = true, Name = "Student frames" };
        frames.Start();
        await Task.Delay(2000);
        GC.Collect();
        var memoryPerStudent = ((GC.GetTotalMemory(forceFullCollection: true) - memoryBefore) / (double)students) - plainShare;

        var sent = new Dictionary<(FanOutKind, int), double>();
        var numbers = new int[3];
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var start = clock.Elapsed.TotalMilliseconds;
        var ticks = (long)(traffic.TotalMilliseconds / FanOutTraffic.TickMilliseconds);
        for (long tick = 0; tick < ticks; tick++)
        {
            var due = start + (tick * FanOutTraffic.TickMilliseconds);
            var wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(wait));
            }

            var kind = FanOutTraffic.KindOfTick(tick);
            var number = (kind == FanOutKind.Visibility ? 0 : 1) + numbers[(int)kind]++;
            sent[(kind, number)] = clock.Elapsed.TotalMilliseconds;
            FanOutTraffic.Send(teacherReceiver, kind, number);
        }

        await Task.Delay(2000);
        process.Refresh();
        var cpuPerStudent = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / (clock.Elapsed.TotalMilliseconds - start) / students * 100;
        stop.Cancel();
        frames.Join();

        var studentLatencies = Latencies(sent, probes.Select(p => p.Applied));
        var plainLatencies = Latencies(sent, subscribers.Select(s => s.Heard()));
        foreach (var subscriber in subscribers)
        {
            await subscriber.DisposeAsync();
        }

        for (var i = hosts.Length - 1; i >= 0; i--)
        {
            hosts[i].Finish();
        }

        Report(broker, students, sent.Count, studentLatencies, plainLatencies, memoryPerStudent, cpuPerStudent);
    }

    /// <summary>The managed heap one connected plain subscriber holds (with its session, when the broker is embedded), to take out of the students' share.</summary>
    private static async Task<double> PlainSubscriberHeapAsync(int port, Stopwatch clock)
    {
        const int Count = 50;
        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var trial = await Task.WhenAll(Enumerable.Range(0, Count).Select(i => FanOutSubscriber.ConnectAsync(port, "fanout-trial-" + i.ToString(CultureInfo.InvariantCulture), Room, clock)));
        await Task.Delay(500);
        GC.Collect();
        var share = (GC.GetTotalMemory(forceFullCollection: true) - before) / (double)Count;
        foreach (var subscriber in trial)
        {
            await subscriber.DisposeAsync();
        }

        return share;
    }

    private static List<double> Latencies(Dictionary<(FanOutKind, int), double> sent, IEnumerable<List<(FanOutKind Kind, int Number, double At)>> receivers)
    {
        var latencies = new List<double>();
        foreach (var received in receivers)
        {
            foreach (var (kind, number, at) in received)
            {
                if (sent.TryGetValue((kind, number), out var sentAt))
                {
                    latencies.Add(at - sentAt);
                }
            }
        }

        latencies.Sort();
        return latencies;
    }

    private static void Report(string broker, int students, int sent, List<double> ours, List<double> plain, double memoryPerStudent, double cpuPerStudent)
    {
        var expected = (long)sent * students;
        var p99 = MessagingLatencyMeasurement.Percentile(ours, 0.99);
        var plainP99 = MessagingLatencyMeasurement.Percentile(plain, 0.99);
        var aim = (1.5 * plainP99) + FramePeriodMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {broker} | {students} | {MessagingLatencyMeasurement.Percentile(ours, 0.5):F1} | {p99:F1} | {MessagingLatencyMeasurement.Percentile(plain, 0.5):F1} | {plainP99:F1} | {p99 / plainP99:F2} | {(p99 <= aim ? "yes" : "no")} ({aim:F1}) | {expected - ours.Count} / {expected - plain.Count} of {expected} | {memoryPerStudent / 1e6:F2} MB | {cpuPerStudent:F3}% |"));
    }

    private static DesktopSettings Settings(string role, string port)
        => DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = role,
            ["Classroom:Room"] = Room,
            ["Headless:Enabled"] = "true",
            ["Broker:Host"] = "127.0.0.1:" + port,
            ["Broker:ConnectionDelayMs"] = "0",
        });
}
