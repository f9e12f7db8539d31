using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MQTTnet;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The people in the room at a school's scale: a load run's headless headsets (a teacher and students in each room, as
/// the program's --headsets runs them) in this process, on a broker of their own, first still and then all moving (each
/// head sways and turns, so each sends 15 poses a second). For each phase: presence messages a second into the broker
/// (a plain subscriber counts them) and out of it (what the headsets receive), the age of the avatars drawn (the wall
/// clock at each frame less the sender's stamp of the pose the avatar shows or glides to), messages lost (gaps in the
/// senders' sequences), the frames a whole headset ran a second, and the process's CPU and memory per headset; and the
/// same headsets without the presence, still, for what a headset cost before. A school's run keeps only the first rooms'
/// headsets whole and gives the others as <see cref="PresenceWireClient"/>s, which send and read the same traffic: a
/// thousand whole headsets in one process fall behind on its frames, and their figures then tell of the process, not
/// of the broker. Their poses' age on arrival is counted apart.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --presence-load mosquitto 30 1 1
/// (broker: mosquitto or embedded-process; headsets; rooms; the share of the headsets that move in the moving phase;
/// optionally how many of them are whole headsets, the first rooms', by default all).
/// Prints: | broker | headsets | rooms | whole | presence | phase | in/s | out/s | drawn age p50 | drawn age p99 |
/// arrival age p99 | lost | frames/s | CPU per whole headset | RSS per whole headset |, the last two "-" with wire clients
/// in the process (their cost would count as the headsets').
/// </summary>
public static class PresenceLoadMeasurement
{
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(15);

    public static async Task RunAsync(string broker, int headsets, int rooms, double movingShare, int? wholeHeadsets = null)
    {
        var whole = Math.Clamp(wholeHeadsets ?? headsets, 1, headsets);
        await using var server = await MeasurementBroker.StartAsync(broker);
        var run = new Run(server, broker, headsets, rooms, whole, movingShare);
        await RunOnceAsync(run, presence: false);
        await RunOnceAsync(run, presence: true);
    }

    private static async Task RunOnceAsync(Run run, bool presence)
    {
        var (server, headsets, rooms, movingShare) = (run.Server, run.Headsets, run.Rooms, run.MovingShare);
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Headless:Enabled"] = "true",
            ["Load:Headsets"] = headsets.ToString(CultureInfo.InvariantCulture),
            ["Load:Rooms"] = rooms.ToString(CultureInfo.InvariantCulture),
            ["Classroom:Room"] = presence ? "people" : "nobody",
            ["Broker:Host"] = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
            ["Run:Seconds"] = "100000",
        });
        IReadOnlyList<ISceneContribution> contributions = presence ? SceneContributions.Default : [.. SceneContributions.Default.Where(c => c is not PresencePart)];
        var plan = HeadsetFleet.Plan(settings, presence ? "people" : "nobody");
        var hosts = plan.Take(run.Whole).Select(p => new HeadsetHost(p, p.DeviceId!, new ManualClock(), contributions, null, HeadsetFleet.CapturedLogLines)).ToList();
        var probes = hosts.Select((h, i) => h.Scene.CreateObject("PresenceProbe").AddComponent(new PresenceProbe { head = h.Head.Transform, phase = i * 0.37f })).ToList();
        var wires = new List<PresenceWireClient>();
        if (presence)
        {
            foreach (var (headset, i) in plan.Select((p, i) => (p, i)).Skip(run.Whole))
            {
                wires.Add(await PresenceWireClient.StartAsync(server.Port, headset.DeviceId!, headset.Room, headset.Name ?? "", StartPlaces.Of(headset.Place ?? 0), i * 0.37f, PresenceProbe.Buckets));
            }
        }

        var counter = await PresenceCounter.StartAsync(server.Port);
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => HeadsetFleet.RunFrames(hosts, stop.Token)) { IsBackground = true, Name = "Presence load frames" };
        frames.Start();
        var sending = new Thread(() => Send(wires, stop.Token)) { IsBackground = true, Name = "Presence wire clients" };
        sending.Start();
        try
        {
            var perRoom = headsets / rooms;
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(90)
                && !probes.All(p => p.Presence is null ? p.Connected : p.Presence.People.Count >= perRoom - 1))
            {
                await Task.Delay(250);
            }

            await Task.Delay(3000);
            var (rss, _) = IdleHeadsetMeasurement.Memory(Environment.ProcessId);
            await MeasureAsync(run, presence, "still", probes, wires, counter, rss);
            if (presence)
            {
                // Every so many headsets move, spread over the rooms; the ages are those the moving ones' avatars are drawn with.
                var every = Math.Max(1, (int)Math.Round(1 / movingShare));
                var movers = new HashSet<uint>();
                for (var i = 0; i < probes.Count; i += every)
                {
                    probes[i].moving = true;
                    movers.Add(probes[i].Presence!.Id);
                }

                foreach (var wire in wires.Where((_, i) => (probes.Count + i) % every == 0))
                {
                    wire.moving = true;
                    movers.Add(wire.Id);
                }

                foreach (var probe in probes)
                {
                    probe.movingSenders = movers;
                    probe.sampling = true;
                }

                foreach (var wire in wires)
                {
                    wire.sampling = true;
                }

                await Task.Delay(2000);
                await MeasureAsync(run, presence, string.Create(CultureInfo.InvariantCulture, $"moving {movingShare:P0}"), probes, wires, counter, rss);
            }
        }
        finally
        {
            await stop.CancelAsync();
            frames.Join();
            sending.Join();
            foreach (var wire in wires)
            {
                await wire.DisposeAsync();
            }

            for (var i = hosts.Count - 1; i >= 0; i--)
            {
                hosts[i].Finish();
            }

            await counter.DisposeAsync();
        }
    }

    /// <summary>
    /// The wire clients' poses: once a second while still, 15 a second once they move, with the identity once a second.
    /// A thread of its own: on the thread pool the sends queued behind the hundreds of thousands of arrivals a second.
    /// </summary>
    private static void Send(List<PresenceWireClient> wires, CancellationToken stop)
    {
        if (wires.Count == 0)
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        var lastIdentity = double.NegativeInfinity;
        var sent = new Task[wires.Count];
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var identity = now - lastIdentity >= ClassroomPresence.StillSeconds;
            lastIdentity = identity ? now : lastIdentity;
            for (var i = 0; i < wires.Count; i++)
            {
                sent[i] = wires[i].SendAsync(now, identity);
            }

            Task.WaitAll(sent, CancellationToken.None);
            var period = wires.Any(w => w.moving) ? 1.0 / ClassroomPresence.MovingRate : ClassroomPresence.StillSeconds;
            var wait = period - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0 && stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait)))
            {
                return;
            }
        }
    }

    private static async Task MeasureAsync(Run run, bool presence, string phase, List<PresenceProbe> probes, List<PresenceWireClient> wires, PresenceCounter counter, long rss)
    {
        foreach (var probe in probes)
        {
            probe.Reset();
        }

        foreach (var wire in wires)
        {
            wire.ResetAges();
        }

        var inBefore = counter.Count;
        var outBefore = probes.Sum(p => p.Presence?.Received ?? 0) + wires.Sum(w => w.Received);
        var lostBefore = probes.Sum(p => p.Presence?.Lost ?? 0) + wires.Sum(w => w.Lost);
        var framesBefore = probes.Sum(p => p.Frames);
        var cpuBefore = IdleHeadsetMeasurement.CpuTicks(Environment.ProcessId);
        var clock = Stopwatch.StartNew();
        await Task.Delay(Phase);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (IdleHeadsetMeasurement.CpuTicks(Environment.ProcessId) - cpuBefore) / 100.0 / seconds * 100;
        var inRate = (counter.Count - inBefore) / seconds;
        var outRate = (probes.Sum(p => p.Presence?.Received ?? 0) + wires.Sum(w => w.Received) - outBefore) / seconds;
        var lost = probes.Sum(p => p.Presence?.Lost ?? 0) + wires.Sum(w => w.Lost) - lostBefore;
        var frameRate = (probes.Sum(p => p.Frames) - framesBefore) / seconds / probes.Count;
        var drawn = new long[PresenceProbe.Buckets];
        foreach (var probe in probes)
        {
            probe.AddAges(drawn);
        }

        var arrived = new long[PresenceProbe.Buckets];
        foreach (var wire in wires)
        {
            wire.AddAges(arrived);
        }

        var allWhole = run.Whole == run.Headsets;
        var perHeadset = allWhole
            ? string.Create(CultureInfo.InvariantCulture, $"{cpu / run.Headsets:F3}% | {rss / 1024.0 / run.Headsets:F2} MB")
            : "- | -";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {run.Broker} | {run.Headsets} | {run.Rooms} | {run.Whole} | {(presence ? "on" : "off")} | {phase} | {inRate:F0} | {outRate:F0} | {Percentile(drawn, 0.5)} ms | {Percentile(drawn, 0.99)} ms | {Percentile(arrived, 0.99)} ms | {lost} | {frameRate:F0} | {perHeadset} |"));
    }

    private static string Percentile(long[] histogram, double share)
    {
        var total = histogram.Sum();
        if (total == 0)
        {
            return "-";
        }

        var seen = 0L;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= total * share)
            {
                return i == histogram.Length - 1 ? ">" + i.ToString(CultureInfo.InvariantCulture) : i.ToString(CultureInfo.InvariantCulture);
            }
        }

        return "-";
    }

    /// <summary>On each headset: sways the head while moving, and counts the age of every avatar at every frame.</summary>
    private sealed class PresenceProbe : Component
    {
        public const int Buckets = 2001;

        public Transform? head;
        public float phase;
        public volatile bool moving;
        public volatile bool sampling;

        /// <summary>The presence numbers of the headsets that move, shared by every probe.</summary>
        public HashSet<uint> movingSenders = [];

        private readonly long[] _ages = new long[Buckets];
        private volatile bool _reset;
        private Vector3 _start;
        private Quaternion _facing;
        private bool _placed;
        private Classroom.Messaging.MQTTReceiver? _receiver;
        private long _frames;

        public ClassroomPresence? Presence { get; private set; }

        /// <summary>Frames run so far.</summary>
        public long Frames => Interlocked.Read(ref _frames);

        public bool Connected { get; private set; }

        public void Reset() => _reset = true;

        public void AddAges(long[] into)
        {
            lock (_ages)
            {
                for (var i = 0; i < Buckets; i++)
                {
                    into[i] += _ages[i];
                }
            }
        }

        protected override void OnFrame()
        {
            Interlocked.Increment(ref _frames);
            Presence ??= Scene.FindFirst<ClassroomPresence>();
            _receiver ??= Scene.FindFirst<Classroom.Messaging.MQTTReceiver>();
            Connected = _receiver is { mqttClientConnected: true };
            if (head is null)
            {
                return;
            }

            if (!_placed)
            {
                (_start, _facing, _placed) = (head.Position, head.Rotation, true);
            }

            lock (_ages)
            {
                if (_reset)
                {
                    Array.Clear(_ages);
                    _reset = false;
                }

                if (sampling)
                {
                    SampleAges();
                }

                if (moving)
                {
                    var (position, rotation) = PresenceWireClient.Sway(_start, _facing, (float)Scene.Time.RealTime, phase);
                    head.SetPositionAndRotation(position, rotation);
                }
            }
        }

        /// <summary>The age of each avatar whose sender moves (its pose differs from the last one before): still ones are sent once a second by design.</summary>
        private void SampleAges()
        {
            if (Presence is not { } presence)
            {
                return;
            }

            var now = presence.WallMilliseconds;
            foreach (var person in presence.People)
            {
                if (movingSenders.Contains(person.Id))
                {
                    _ages[Math.Min(Buckets - 1, (int)Math.Min(int.MaxValue, unchecked(now - person.SentMilliseconds)))]++;
                }
            }
        }
    }

    private sealed record Run(MeasurementBroker Server, string Broker, int Headsets, int Rooms, int Whole, double MovingShare);

    /// <summary>A plain subscriber to every room's presence: what the broker receives.</summary>
    private sealed class PresenceCounter : IAsyncDisposable
    {
        private readonly IMqttClient _client;
        private long _count;

        private PresenceCounter(IMqttClient client) => _client = client;

        public long Count => Interlocked.Read(ref _count);

        public static async Task<PresenceCounter> StartAsync(int port)
        {
            var client = new MqttClientFactory().CreateMqttClient();
            var counter = new PresenceCounter(client);
            client.ApplicationMessageReceivedAsync += _ =>
            {
                Interlocked.Increment(ref counter._count);
                return Task.CompletedTask;
            };
            await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId("presence-counter-" + Guid.NewGuid().ToString("N")).WithCleanSession().Build());
            await client.SubscribeAsync("velacortex/+/presence");
            return counter;
        }

        public async ValueTask DisposeAsync()
        {
            await _client.DisconnectAsync();
            _client.Dispose();
        }
    }
}
