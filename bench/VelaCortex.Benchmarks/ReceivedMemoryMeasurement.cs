using System.Diagnostics;
using System.Globalization;
using System.Net;
using MQTTnet;
using MQTTnet.Formatter;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// What a student's headset keeps after it has received many messages: the managed heap after a full collection, once
/// connected and again after the last message, in one process with the embedded broker and the sender.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --received-memory 500000 0
/// (500,000 valid visibility commands) or -- --received-memory 300 1000000 (300 payloads with a rejected field of 1 MB).
/// </summary>
public static class ReceivedMemoryMeasurement
{
    private const string Topic = "velacortex/room00_qor/holo/brain";

    // Another topic that every headset hears, for the probe that shows the subscriptions are in place.
    private const string ProbeTopic = "velacortex/room00_qor/holo/brainApp";

    // The sender waits while this many small messages are on their way (fewer than the broker queues for a client, so it
    // drops none); of the large ones it sends only a few ahead.
    private const int InFlight = 200;

    /// <param name="count">Messages to send.</param>
    /// <param name="fieldCharacters">0 sends valid visibility commands; more sends a model index of that many digits, which is rejected.</param>
    public static void Run(int count, int fieldCharacters)
    {
        var port = FreePort.Next();
        using var broker = new BrokerLease(port);
        var received = new ReceivedLines();
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = "student",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:ConnectionDelayMs"] = "0",
        });
        using var student = new HeadsetHost(settings, "memory-student", new ManualClock(), [new MessagingPart()], received);
        var receiver = student.Scene.FindFirst<MQTTReceiver>()!;
        receiver.models = [student.Scene.CreateObject("Part0")];
        receiver.opacityButtonLabels = [student.Scene.CreateObject("Label0").AddComponent<TextLabel>()];
        receiver.ButtonColorChangers = [student.Scene.CreateObject("Button0").AddComponent<ButtonColorChanger>()];
        StepUntil(student, () => receiver.mqttClientConnected, "the student connects");
        student.Step(30);

        using var sender = new MqttClientFactory().CreateMqttClient();
        sender.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311).WithClientId("memory-sender").Build()).GetAwaiter().GetResult();
        StepUntil(student, () => received.Probes > 0 || Publish(sender, ProbeTopic, "brain 0 0"), "the student's subscriptions take effect");

        var oversized = fieldCharacters > 0 ? "brain " + new string('7', fieldCharacters) + " 100" : null;
        var before = Heap();
        var sent = 0;
        var lastProgress = Stopwatch.StartNew();
        var lastReceived = 0;
        var inFlight = oversized is null ? InFlight : 4;
        while (received.Count < count)
        {
            if (sent < count && sent - received.Count < inFlight)
            {
                var payload = oversized ?? (sent % 2 == 0 ? "brain 0 100" : "brain 0 0");
                Publish(sender, Topic, payload);
                sent++;
                continue;
            }

            student.Step();
            Thread.Sleep(1);
            if (received.Count != lastReceived)
            {
                lastReceived = received.Count;
                lastProgress.Restart();
            }
            else if (lastProgress.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException($"No message arrived for 10 s: {received.Count} of {sent} sent arrived. {string.Join(" / ", student.LogCapture.Lines.TakeLast(8).Select(l => l.Message.Replace("\n", " ")))}");
            }
        }

        var after = Heap();
        sender.DisconnectAsync().GetAwaiter().GetResult();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} messages ({(oversized is null ? "valid visibility commands" : $"a rejected field of {fieldCharacters} characters each")}): managed heap {before / 1e6:F1} MB before, {after / 1e6:F1} MB after ({(after - before) / 1e6:+0.0;-0.0} MB); the headset's log capture holds {student.LogCapture.Lines.Count} lines"));
    }

    /// <summary>Publishes once; false, so that it can sit in a wait's condition.</summary>
    private static bool Publish(MQTTnet.IMqttClient sender, string topic, string payload)
    {
        sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).Build()).GetAwaiter().GetResult();
        return false;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void StepUntil(HeadsetHost host, Func<bool> condition, string what)
        => Eventually.WithinSeconds(condition, TimeSpan.FromMinutes(5).TotalSeconds, what, () => host.Step(), pollMilliseconds: 1);

    /// <summary>The embedded broker for one run, stopped when the run ends.</summary>
    private sealed class BrokerLease : IDisposable
    {
        private readonly EmbeddedBroker _broker;

        public BrokerLease(int port)
            => _broker = EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null).GetAwaiter().GetResult()
                ?? throw new InvalidOperationException($"The embedded broker could not start on port {port}.");

        public void Dispose() => _broker.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Counts the messages on the measured topic that the headset has handled, by their "MQTT GOT" lines or the line that
    /// refuses one unread, and the probes apart.
    /// </summary>
    private sealed class ReceivedLines : ILogSink
    {
        private const string Got = "MQTT GOT " + Topic + ": ";
        private const string Refused = "MQTT message on " + Topic + " not applied";
        private const string Probe = "MQTT GOT " + ProbeTopic + ": ";
        private int _count;
        private int _probes;

        public int Count => Volatile.Read(ref _count);

        public int Probes => Volatile.Read(ref _probes);

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith(Got, StringComparison.Ordinal) || message.StartsWith(Refused, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _count);
            }
            else if (message.StartsWith(Probe, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _probes);
            }
        }
    }
}
