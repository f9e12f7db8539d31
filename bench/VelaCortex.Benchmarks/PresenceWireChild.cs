using System.Diagnostics;
using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One process of a school-sized presence load's generator: it runs the <see cref="PresenceWireClient"/>s of its share
/// of the headsets beyond the whole ones and takes its commands as lines on standard input: "move EVERY" (every so many
/// headsets of the whole plan move; answers "moving" and their presence numbers), "sample" (arrivals count into the
/// ages from now on), "report" (answers "sent received lost" and the ages since the last report as "ms:count" pairs).
/// It answers "ready" once every client is connected and ends when its input ends. One process's clients could send
/// only a third of what a thousand moving headsets send, so the generator, not the broker, set the figures.
/// </summary>
internal static class PresenceWireChild
{
    public static async Task RunAsync(int port, int headsets, int rooms, int whole, int child, int children)
    {
        var plan = PresenceLoadMeasurement.PlanOf(port, headsets, rooms, presence: true);
        var (first, end) = Share(headsets - whole, child, children);
        var wires = new List<(int Index, PresenceWireClient Wire)>();
        for (var i = whole + first; i < whole + end; i++)
        {
            var headset = plan[i];
            wires.Add((i, await PresenceWireClient.StartAsync(port, headset.DeviceId!, headset.Room, headset.Name ?? "", StartPlaces.Of(headset.Place ?? 0), i * 0.37f, PresenceLoadMeasurement.AgeBuckets)));
        }

        using var stop = new CancellationTokenSource();
        var clients = wires.Select(w => w.Wire).ToList();
        var sending = new Thread(() => Send(clients, stop.Token)) { IsBackground = true, Name = "Presence wire clients" };
        sending.Start();
        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line)
        {
            Console.WriteLine(line.Split(' ') switch
            {
                ["move", var every] => "moving " + string.Join(' ', Move(wires, int.Parse(every, CultureInfo.InvariantCulture))),
                ["sample"] => Sample(clients),
                ["report"] => Report(clients),
                _ => "unknown command " + line,
            });
        }

        await stop.CancelAsync();
        sending.Join();
        foreach (var wire in clients)
        {
            await wire.DisposeAsync();
        }
    }

    /// <summary>The first and the end of child <paramref name="child"/>'s share of <paramref name="count"/> clients.</summary>
    public static (int First, int End) Share(int count, int child, int children)
        => ((int)((long)count * child / children), (int)((long)count * (child + 1) / children));

    private static IEnumerable<uint> Move(List<(int Index, PresenceWireClient Wire)> wires, int every)
    {
        foreach (var (index, wire) in wires.Where(w => w.Index % every == 0))
        {
            wire.moving = true;
            yield return wire.Id;
        }
    }

    private static string Sample(List<PresenceWireClient> wires)
    {
        foreach (var wire in wires)
        {
            wire.sampling = true;
        }

        return "sampling";
    }

    private static string Report(List<PresenceWireClient> wires)
    {
        var ages = new long[PresenceLoadMeasurement.AgeBuckets];
        foreach (var wire in wires)
        {
            wire.AddAges(ages);
            wire.ResetAges();
        }

        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{wires.Sum(w => w.Sent)} {wires.Sum(w => w.Received)} {wires.Sum(w => w.Lost)}");
        for (var i = 0; i < ages.Length; i++)
        {
            if (ages[i] > 0)
            {
                line.Append(CultureInfo.InvariantCulture, $" {i}:{ages[i]}");
            }
        }

        return line.ToString();
    }

    /// <summary>
    /// The clients' poses: once a second while still, 15 a second once they move, with the identity once a second.
    /// A thread of its own: on the thread pool the sends queued behind the arrivals.
    /// </summary>
    private static void Send(List<PresenceWireClient> wires, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var lastIdentity = double.NegativeInfinity;
        var sent = new Task[wires.Count];
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var period = wires.Any(w => w.moving) ? 1.0 / ClassroomPresence.MovingRate : ClassroomPresence.StillSeconds;

            // Half a period's slack: a wait that wakes a little early must not skip a still client's second.
            var identity = now - lastIdentity >= ClassroomPresence.StillSeconds - (period / 2);
            lastIdentity = identity ? now : lastIdentity;
            for (var i = 0; i < wires.Count; i++)
            {
                sent[i] = wires[i].SendAsync(now, identity);
            }

            Task.WaitAll(sent, CancellationToken.None);
            var wait = period - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0 && stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait)))
            {
                return;
            }
        }
    }
}
