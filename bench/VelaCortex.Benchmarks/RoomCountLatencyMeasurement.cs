using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using MQTTnet;
using MQTTnet.Formatter;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Benchmarks;

/// <summary>
/// From a headset's first heartbeat to its room's count changing in another headset's room menu, over the embedded broker
/// with the directory of 50 rooms: the observing headset runs at 72 frames per second in real time; each sample is a new
/// headset's first heartbeat in the next room.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*RoomCountLatency*"
/// </summary>
public static class RoomCountLatencyMeasurement
{
    private const double FramePeriod = 1 / 72.0;
    private const int RoomCount = 50;

    public static async Task RunAsync(int count)
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
            ?? throw new InvalidOperationException("no free port");
        var rooms = Enumerable.Range(1, RoomCount).Select(i => new DirectoryRoom(i.ToString("D2", CultureInfo.InvariantCulture), "Class", "2026-01-01")).ToArray();
        await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", port), rooms, new DirectorySettings());
        directory.Start();
        using var observer = Observer(port);
        var menu = observer.Scene.FindFirst<RoomSelectionManager>()!;

        var clock = Stopwatch.StartNew();
        var changed = new BlockingCollection<(string Room, double At)>();
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => RunObserver(observer, menu, clock, changed, stop.Token)) { IsBackground = true };
        frames.Start();
        var deadline = Stopwatch.StartNew();
        while (menu.SelectionItems is not { Count: RoomCount } && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }

        using var headsets = new MqttClientFactory().CreateMqttClient();
        await headsets.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311).WithClientId("latency-headsets").Build());
        Thread.Sleep(1000);
        var samples = new List<double>(count);
        for (var i = 0; i < count + 10; i++)
        {
            var room = rooms[i % RoomCount].Identifier;
            while (changed.TryTake(out _))
            {
            }

            var sent = clock.Elapsed.TotalMilliseconds;
            await headsets.PublishAsync(new MqttApplicationMessageBuilder().WithTopic("velacortex/" + room + "/pulse").WithPayload("headset-" + i.ToString(CultureInfo.InvariantCulture)).Build());
            while (changed.TryTake(out var seen, 2000))
            {
                if (seen.Room == room)
                {
                    if (i >= 10)
                    {
                        samples.Add(seen.At - sent);
                    }

                    break;
                }
            }

            Thread.Sleep(5);
        }

        await stop.CancelAsync();
        frames.Join();
        observer.Finish();
        samples.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first heartbeat to the count in another headset's menu: {samples.Count} samples, p50 {MessagingLatencyMeasurement.Percentile(samples, 0.5):F2} ms, p99 {MessagingLatencyMeasurement.Percentile(samples, 0.99):F2} ms (frame period {FramePeriod * 1000:F2} ms)"));
    }

    private static void RunObserver(HeadsetHost observer, RoomSelectionManager menu, Stopwatch clock, BlockingCollection<(string, double)> changed, CancellationToken stop)
    {
        var manual = (ManualClock)observer.Scene.Clock;
        var last = clock.Elapsed.TotalSeconds;
        var shown = new Dictionary<string, string>();
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            manual.Advance(now - last);
            last = now;
            observer.RunFrame();
            foreach (var item in menu.SelectionItems ?? [])
            {
                var text = item.joinedText!.Text;
                if (shown.TryGetValue(item.room, out var before) && before != text)
                {
                    changed.Add((item.room, clock.Elapsed.TotalMilliseconds), CancellationToken.None);
                }

                shown[item.room] = text;
            }

            var wait = FramePeriod - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    private static HeadsetHost Observer(int port)
    {
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = "student",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:ConnectionDelayMs"] = "50",
        });
        return new HeadsetHost(settings, "latency-observer", new ManualClock(),
            [new ControlPanelPart(), new MessagingPart(), new RoomMenuPart()]);
    }
}
