using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The people in the room at a school's scale: a load run's headless headsets (a teacher and students in each room, as
/// the program's --headsets runs them) in this process, on a broker of their own, first still and then moving (each
/// moving head sways and turns, so it sends 15 poses a second). For each phase: presence messages a second into the
/// broker (what the headsets publish) and out of it (what they receive), the age of the avatars drawn (the wall clock at
/// each frame less the sender's stamp of the pose the avatar shows or glides to), messages lost (gaps in the senders'
/// sequences), the frames a whole headset ran a second, CPU and memory per whole headset, CPU per wire client and the
/// broker's CPU; and the same headsets without the presence, still, for what a headset cost before. A school's run keeps
/// only the first rooms' headsets whole and gives the others as <see cref="PresenceWireClient"/>s in child processes
/// (<see cref="PresenceWireGenerator"/>), which send and read the same traffic: a thousand whole headsets, or their wire
/// clients, in one process fall behind, and their figures then tell of the process, not of the broker. The wire
/// clients' poses' age on arrival is counted apart.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --presence-load mosquitto 30 1 1
/// (broker: mosquitto or embedded-process; headsets; rooms; the share of the headsets that move in the moving phase;
/// optionally how many of them are whole headsets, the first rooms', by default all; and how many processes run the
/// wire clients, by default one for every 100).
/// Prints: | broker | headsets | rooms | whole | presence | phase | in/s | out/s | drawn age p50 | drawn age p99 |
/// arrival age p50 / p99 | lost | frames/s | CPU per whole headset | RSS per whole headset | CPU per wire client | broker CPU |.
/// </summary>
public static class PresenceLoadMeasurement
{
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(15);

    /// <summary>The ages counted, a millisecond each; the last counts all older ones.</summary>
    public const int AgeBuckets = 2001;

    public static async Task RunAsync(string broker, int headsets, int rooms, double movingShare, int? wholeHeadsets = null, int? wireProcesses = null)
    {
        var whole = Math.Clamp(wholeHeadsets ?? headsets, 1, headsets);

        // 196 moving wire clients kept a process's core busy all the time (their poses arrived seconds late), 82 two fifths of it.
        var processes = Math.Max(1, wireProcesses ?? (headsets - whole + 99) / 100);
        await using var server = await MeasurementBroker.StartAsync(broker);
        var run = new Run(server, broker, headsets, rooms, whole, movingShare, processes);
        await RunOnceAsync(run, presence: false);
        await RunOnceAsync(run, presence: true);
    }

    /// <summary>The settings of each headset of the run, in start order; the same in the wire clients' processes.</summary>
    public static IReadOnlyList<DesktopSettings> PlanOf(int port, int headsets, int rooms, bool presence)
    {
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Headless:Enabled"] = "true",
            ["Load:Headsets"] = headsets.ToString(CultureInfo.InvariantCulture),
            ["Load:Rooms"] = rooms.ToString(CultureInfo.InvariantCulture),
            ["Classroom:Room"] = presence ? "people" : "nobody",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Run:Seconds"] = "100000",
        });
        return HeadsetFleet.Plan(settings, presence ? "people" : "nobody");
    }

    private static async Task RunOnceAsync(Run run, bool presence)
    {
        var (server, headsets, rooms, movingShare) = (run.Server, run.Headsets, run.Rooms, run.MovingShare);
        IReadOnlyList<ISceneContribution> contributions = presence ? SceneContributions.Default : [.. SceneContributions.Default.Where(c => c is not PresencePart)];
        var plan = PlanOf(server.Port, headsets, rooms, presence);
        var hosts = plan.Take(run.Whole).Select(p => new HeadsetHost(p, p.DeviceId!, new ManualClock(), contributions, null, HeadsetFleet.CapturedLogLines)).ToList();
        var probes = hosts.Select((h, i) => h.Scene.CreateObject("PresenceProbe").AddComponent(new PresenceProbe { head = h.Head.Transform, phase = i * 0.37f })).ToList();
        await using var wires = presence && run.Whole < headsets ? await PresenceWireGenerator.StartAsync(server.Port, headsets, rooms, run.Whole, run.WireProcesses) : null;

        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => HeadsetFleet.RunFrames(hosts, stop.Token)) { IsBackground = true, Name = "Presence load frames" };
        frames.Start();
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
            await MeasureAsync(run, presence, "still", probes, wires, rss);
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

                if (wires is not null)
                {
                    movers.UnionWith(await wires.MoveAsync(every));
                }

                foreach (var probe in probes)
                {
                    probe.movingSenders = movers;
                    probe.sampling = true;
                }

                if (wires is not null)
                {
                    await wires.SampleAsync();
                }

                await Task.Delay(2000);
                await MeasureAsync(run, presence, string.Create(CultureInfo.InvariantCulture, $"moving {movingShare:P0}"), probes, wires, rss);
            }
        }
        finally
        {
            await stop.CancelAsync();
            frames.Join();

            for (var i = hosts.Count - 1; i >= 0; i--)
            {
                hosts[i].Finish();
            }
        }
    }

    private static async Task MeasureAsync(Run run, bool presence, string phase, List<PresenceProbe> probes, PresenceWireGenerator? wires, long rss)
    {
        foreach (var probe in probes)
        {
            probe.Reset();
        }

        var arrived = new long[AgeBuckets];
        var wiresBefore = wires is null ? default : await wires.ReportAsync(arrived);
        Array.Clear(arrived);
        var inBefore = probes.Sum(p => p.Presence?.Sent ?? 0);
        var outBefore = probes.Sum(p => p.Presence?.Received ?? 0);
        var lostBefore = probes.Sum(p => p.Presence?.Lost ?? 0);
        var framesBefore = probes.Sum(p => p.Frames);
        var wireProcesses = wires?.ProcessIds.ToList() ?? [];
        var cpuBefore = IdleHeadsetMeasurement.CpuTicks(Environment.ProcessId);
        var wireCpuBefore = wireProcesses.Sum(IdleHeadsetMeasurement.CpuTicks);
        var brokerCpuBefore = run.Server.ProcessId is { } broker ? IdleHeadsetMeasurement.CpuTicks(broker) : 0;
        var clock = Stopwatch.StartNew();
        await Task.Delay(Phase);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (IdleHeadsetMeasurement.CpuTicks(Environment.ProcessId) - cpuBefore) / 100.0 / seconds * 100;
        var wireCpu = (wireProcesses.Sum(IdleHeadsetMeasurement.CpuTicks) - wireCpuBefore) / 100.0 / seconds * 100;
        var brokerCpu = run.Server.ProcessId is { } brokerAfter ? (IdleHeadsetMeasurement.CpuTicks(brokerAfter) - brokerCpuBefore) / 100.0 / seconds * 100 : double.NaN;
        var wiresAfter = wires is null ? default : await wires.ReportAsync(arrived);
        // What the headsets publish at QoS 0 over a local connection is what the broker takes in.
        var inRate = (probes.Sum(p => p.Presence?.Sent ?? 0) - inBefore + wiresAfter.Sent - wiresBefore.Sent) / seconds;
        var outRate = (probes.Sum(p => p.Presence?.Received ?? 0) - outBefore + wiresAfter.Received - wiresBefore.Received) / seconds;
        var lost = probes.Sum(p => p.Presence?.Lost ?? 0) - lostBefore + wiresAfter.Lost - wiresBefore.Lost;
        var frameRate = (probes.Sum(p => p.Frames) - framesBefore) / seconds / probes.Count;
        var drawn = new long[AgeBuckets];
        foreach (var probe in probes)
        {
            probe.AddAges(drawn);
        }

        var wireClients = run.Headsets - run.Whole;
        var perWire = wireClients == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{wireCpu / wireClients:F3}%");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {run.Broker} | {run.Headsets} | {run.Rooms} | {run.Whole} | {(presence ? "on" : "off")} | {phase} | {inRate:F0} | {outRate:F0} | {Percentile(drawn, 0.5)} ms | {Percentile(drawn, 0.99)} ms | {Percentile(arrived, 0.5)} / {Percentile(arrived, 0.99)} ms | {lost} | {frameRate:F0} | {cpu / run.Whole:F3}% | {rss / 1024.0 / run.Whole:F2} MB | {perWire} | {brokerCpu:F0}% |"));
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
        public const int Buckets = AgeBuckets;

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

    private sealed record Run(MeasurementBroker Server, string Broker, int Headsets, int Rooms, int Whole, double MovingShare, int WireProcesses);
}
