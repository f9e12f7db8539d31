using System.Diagnostics;
using System.Globalization;
using System.Net;
using MQTTnet;
using MQTTnet.Formatter;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How fast a student's headset recovers its link, running at 72 frames per second in real time:
/// half-open detection (a relay stops forwarding without closing; time until the headset reports the loss) and
/// reconnection after a mosquitto restart (time from the restarted broker accepting connections until the headset
/// applies a visibility command published after the restart).
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --half-open 5 (or --broker-restarts 30)
/// </summary>
public static class ConnectionRecoveryMeasurement
{
    private const double FramePeriod = 1 / 72.0;
    private const string HoloBrain = "velacortex/room00_qor/holo/brain";

    public static void HalfOpen(int trials, double giveUpSeconds)
    {
        var random = new Random(11);
        var detected = new List<double>();
        var missed = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            var port = FreePort.Next();
            using var embedded = new DisposeOnExit(EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null).GetAwaiter().GetResult()!);
            var proxy = new StallingProxy(port);
            using var student = MessagingLatencyMeasurement.Headset("half-open-" + trial, teacher: false, proxy.Port);
            var frames = new RealTimeFrames(student);
            var receiver = student.Scene.FindFirst<MQTTReceiver>()!;
            Require(frames.RunUntil(() => receiver.MqttStatus?.Text == "MQTT: OK", 15), "the first connection");

            // The stall falls anywhere in the disconnect check's period.
            frames.RunUntil(() => false, 1 + (random.NextDouble() * 10));
            proxy.Stall();
            var stalled = Stopwatch.StartNew();
            if (frames.RunUntil(() => student.LogCapture.Contains(LogLevel.Warning, "CONNECTION LOST!"), giveUpSeconds))
            {
                detected.Add(stalled.Elapsed.TotalSeconds);
            }
            else
            {
                missed++;
            }

            student.Finish();
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        detected.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"half-open: {trials} stalls; noticed {detected.Count} (p50 {MessagingLatencyMeasurement.Percentile(detected, 0.5):F1} s, max {(detected.Count == 0 ? double.NaN : detected[^1]):F1} s), not noticed within {giveUpSeconds:F0} s: {missed}"));
    }

    public static void BrokerRestarts(int restarts)
    {
        using var mosquitto = MosquittoBroker.Start();
        var port = mosquitto.Port;
        using var student = MessagingLatencyMeasurement.Headset("restart-student", teacher: false, port);
        var part = student.Scene.CreateObject("Part0");
        part.SetActive(false);
        student.Scene.FindFirst<MQTTReceiver>()!.models = [part];
        var frames = new RealTimeFrames(student);
        var times = new List<double>(restarts);
        var failed = 0;
        Require(ApplyAfterStart(frames, port, part, shown: true, 30) is not null, "the first connection");
        for (var i = 0; i < restarts; i++)
        {
            mosquitto.Stop();
            frames.RunUntil(() => false, 1);
            mosquitto.Start();
            var seconds = ApplyAfterStart(frames, port, part, shown: i % 2 == 1, 60);
            if (seconds is { } s)
            {
                times.Add(s);
            }
            else
            {
                failed++;
            }
        }

        student.Finish();
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"restart: {restarts} mosquitto restarts; reconnected and applying {times.Count} (p50 {MessagingLatencyMeasurement.Percentile(times, 0.5):F2} s, max {(times.Count == 0 ? double.NaN : times[^1]):F2} s), not within 60 s: {failed}"));
    }

    /// <summary>Seconds from now (the broker just accepts connections) until the headset applies a command sent after it.</summary>
    private static double? ApplyAfterStart(RealTimeFrames frames, int port, GameObject part, bool shown, double giveUpSeconds)
    {
        var started = Stopwatch.StartNew();
        using var outside = new MqttClientFactory().CreateMqttClient();
        outside.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("recovery-outside").Build()).GetAwaiter().GetResult();
        var payload = "brain 0 " + (shown ? "100" : "0");
        var lastSent = -1.0;
        var applied = frames.RunUntil(
            () =>
            {
                if (started.Elapsed.TotalSeconds - lastSent >= 0.02)
                {
                    lastSent = started.Elapsed.TotalSeconds;
                    _ = outside.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(HoloBrain).WithPayload(payload).Build());
                }

                return part.ActiveSelf == shown;
            },
            giveUpSeconds);
        return applied ? started.Elapsed.TotalSeconds : null;
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("The headset did not reach " + what + ".");
        }
    }

    /// <summary>Runs a headset's frames on the calling thread, its clock advanced by the real time that passed.</summary>
    private sealed class RealTimeFrames(HeadsetHost host)
    {
        private readonly Stopwatch _real = Stopwatch.StartNew();
        private double _last;

        public bool RunUntil(Func<bool> condition, double seconds)
        {
            var deadline = _real.Elapsed.TotalSeconds + seconds;
            while (_real.Elapsed.TotalSeconds < deadline)
            {
                var now = _real.Elapsed.TotalSeconds;
                ((ManualClock)host.Scene.Clock).Advance(now - _last);
                _last = now;
                host.RunFrame();
                if (condition())
                {
                    return true;
                }

                var wait = FramePeriod - (_real.Elapsed.TotalSeconds - now);
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }

            return false;
        }
    }

    private sealed class DisposeOnExit(EmbeddedBroker broker) : IDisposable
    {
        public void Dispose() => broker.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
