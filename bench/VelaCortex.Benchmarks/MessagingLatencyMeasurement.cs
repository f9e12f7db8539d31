using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// Teacher-to-student latency on loopback: from the teacher's PubOpacity to the end of the student's frame that applies
/// it, the student running at 72 frames per second in real time; the same publish is timed at a plain mosquitto_sub.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --latency mosquitto 1000 (or embedded), or
/// --filter "*MessagingLatency*" for both.
/// </summary>
public static class MessagingLatencyMeasurement
{
    private const double FramePeriod = 1 / 72.0;

    public static async Task RunAsync(string broker, int count)
    {
        using var mosquitto = broker == "mosquitto" ? MosquittoBroker.Start() : null;
        var port = mosquitto?.Port ?? FreePort.Next();
        await using var embedded = broker == "mosquitto" ? null : await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        using var teacher = Headset("latency-teacher", teacher: true, port);
        using var student = Headset("latency-student", teacher: false, port);
        var studentPart = new GameObject[] { student.Scene.CreateObject("Part0") };
        student.Scene.FindFirst<MQTTReceiver>()!.models = studentPart;
        var teacherReceiver = teacher.Scene.FindFirst<MQTTReceiver>()!;
        teacherReceiver.models = [teacher.Scene.CreateObject("Part0")];

        var clock = Stopwatch.StartNew();
        var applied = new BlockingCollection<double>();
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => RunStudent(student, studentPart[0], clock, applied, stop.Token)) { IsBackground = true };
        frames.Start();
        for (var i = 0; i < 2000 && !teacherReceiver.mqttClientConnected; i++)
        {
            teacher.Step();
            Thread.Sleep(1);
        }

        if (!teacherReceiver.mqttClientConnected)
        {
            throw new InvalidOperationException("The teacher's headset did not connect to the " + broker + " broker.");
        }

        using var sub = StartSubscriber(port, "velacortex/room00_qor/holo/brainVR");
        var heard = new BlockingCollection<double>();
        sub.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                heard.Add(clock.Elapsed.TotalMilliseconds);
            }
        };
        sub.BeginOutputReadLine();
        Thread.Sleep(1500);

        var ours = new List<double>(count);
        var plain = new List<double>(count);
        var random = new Random(7);
        var shown = false;
        for (var i = 0; i < count + 20; i++)
        {
            while (applied.TryTake(out _))
            {
            }

            while (heard.TryTake(out _))
            {
            }

            shown = !shown;
            var sent = clock.Elapsed.TotalMilliseconds;
            teacherReceiver.PubOpacity(0, shown ? 100 : 0);
            var gotPlain = heard.TryTake(out var heardAt, 2000);
            var gotOurs = applied.TryTake(out var appliedAt, 2000);
            if (i >= 20 && gotPlain && gotOurs)
            {
                ours.Add(appliedAt - sent);
                plain.Add(heardAt - sent);
            }

            Thread.Sleep(5 + random.Next(15));
        }

        stop.Cancel();
        frames.Join();
        sub.Kill();
        mosquitto?.Stop();
        Report(broker, ours, plain);
    }

    // Paced as a headless headset is (HeadlessRunner): frames on a fixed schedule, a kernel wait between them, so a
    // wait that runs long does not push every later frame back.
    private static void RunStudent(HeadsetHost student, GameObject part, Stopwatch clock, BlockingCollection<double> applied, CancellationToken stop)
    {
        var manual = (ManualClock)student.Scene.Clock;
        var last = clock.Elapsed.TotalSeconds;
        var paceStart = last;
        long paced = 0;
        var wasShown = part.ActiveSelf;
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            manual.Advance(now - last);
            last = now;
            student.RunFrame();
            if (part.ActiveSelf != wasShown)
            {
                wasShown = part.ActiveSelf;
                applied.Add(clock.Elapsed.TotalMilliseconds, CancellationToken.None);
            }

            var wait = paceStart + (++paced * FramePeriod) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                FrameSleep.For(TimeSpan.FromSeconds(wait));
            }
        }
    }

    private static void Report(string broker, List<double> ours, List<double> plain)
    {
        ours.Sort();
        plain.Sort();
        var frameMs = FramePeriod * 1000;
        var p50 = Percentile(ours, 0.5);
        var p99 = Percentile(ours, 0.99);
        var subP50 = Percentile(plain, 0.5);
        var subP99 = Percentile(plain, 0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{broker}: {ours.Count} messages; student frame applies it p50 {p50:F2} ms, p99 {p99:F2} ms; mosquitto_sub hears it p50 {subP50:F2} ms, p99 {subP99:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{broker}: added by the headset p50 {p50 - subP50:F2} ms = {(p50 - subP50) / frameMs:F2} frame periods, p99 {p99 - subP99:F2} ms = {(p99 - subP99) / frameMs:F2} frame periods (frame period {frameMs:F2} ms)"));
    }

    internal static double Percentile(List<double> sorted, double q)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    internal static HeadsetHost Headset(string device, bool teacher, int port)
    {
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = teacher ? "teacher" : "student",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:ConnectionDelayMs"] = "50",
        });
        return new HeadsetHost(settings, device, new ManualClock(), [new MessagingPart()]);
    }

    private static Process StartSubscriber(int port, string topic)
        => Process.Start(new ProcessStartInfo("mosquitto_sub", ["-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-i", "latency-sub", "-t", topic])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;

    internal static bool Listens(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
