using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Formatter;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// What a student's headset keeps after it has received many messages: the managed heap after a full collection, once
/// connected and again after the last message, in one process with the embedded broker and the sender.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*ReceivedMemory*"
/// </summary>
public static class ReceivedMemoryMeasurement
{
    private const string Topic = "velacortex/room00_qor/holo/brain";

    // The sender waits while more than this many messages are on their way, so the broker drops none.
    private const int InFlight = 2000;

    /// <param name="count">Messages to send.</param>
    /// <param name="fieldCharacters">0 sends valid visibility commands; more sends a model index of that many digits, which is rejected.</param>
    public static async Task RunAsync(int count, int fieldCharacters)
    {
        var port = FreePort();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
            ?? throw new InvalidOperationException($"The embedded broker could not start on port {port}.");
        var received = new ReceivedLines();
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = "student",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:ConnectionDelayMs"] = "0",
        });
        using var student = new HeadsetHost(settings, "memory-student", new ManualClock(), [new MessagingSceneContribution()], received);
        var receiver = student.Scene.FindFirst<MQTTReceiver>()!;
        receiver.models = [student.Scene.CreateObject("Part0")];
        receiver.opacityButtonLabels = [student.Scene.CreateObject("Label0").AddComponent<TextLabel>()];
        receiver.ButtonColorChangers = [student.Scene.CreateObject("Button0").AddComponent<ButtonColorChanger>()];
        StepUntil(student, () => receiver.mqttClientConnected, "the student connects");
        student.Step(30);

        using var sender = new MqttClientFactory().CreateMqttClient();
        await sender.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311).WithClientId("memory-sender").Build());
        var oversized = fieldCharacters > 0 ? "brain " + new string('7', fieldCharacters) + " 100" : null;
        var before = Heap();
        for (var i = 0; i < count; i++)
        {
            var payload = oversized ?? (i % 2 == 0 ? "brain 0 100" : "brain 0 0");
            await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(Topic).WithPayload(payload).Build());
            while (i + 1 - received.Count > InFlight)
            {
                student.Step();
            }
        }

        StepUntil(student, () => received.Count >= count, $"all {count} messages arrive");
        var after = Heap();
        await sender.DisconnectAsync();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} messages ({(oversized is null ? "valid visibility commands" : $"a rejected field of {fieldCharacters} characters each")}): managed heap {before / 1e6:F1} MB before, {after / 1e6:F1} MB after ({(after - before) / 1e6:+0.0;-0.0} MB); the headset's log capture holds {student.LogCapture.Lines.Count} lines"));
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void StepUntil(HeadsetHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Not within 5 minutes: " + what);
            }

            host.Step();
            Thread.Sleep(0);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Counts the messages the headset has handled, by their "MQTT GOT" lines.</summary>
    private sealed class ReceivedLines : ILogSink
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Information && message.StartsWith("MQTT GOT ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _count);
            }
        }
    }
}
