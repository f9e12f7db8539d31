using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The directory's counting with 500 headsets in 50 rooms (one teacher and nine students each): a heartbeat of a counted
/// headset, the expiry sweep over all of them, and filling an empty directory (its allocations are the memory it holds).
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*RoomDirectoryBenchmarks*"
/// </summary>
[MemoryDiagnoser]
public class RoomDirectoryBenchmarks
{
    private const int Rooms = 50;
    private const int PerRoom = 10;
    private const int Headsets = Rooms * PerRoom;

    private readonly string[] _rooms = [.. Enumerable.Range(1, Rooms).Select(i => "room" + i.ToString("D2", CultureInfo.InvariantCulture) + "_Class")];
    private readonly string[] _topics = new string[Headsets];
    private readonly byte[][] _payloads = new byte[Headsets][];
    private HeadsetCounter _counter = null!;
    private TimeSpan _now;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Headsets; i++)
        {
            var room = _rooms[i / PerRoom];
            _topics[i] = "velacortex/" + room + (i % PerRoom == 0 ? "/pulseTeacher" : "/pulse");
            _payloads[i] = Encoding.UTF8.GetBytes("quest-" + Guid.NewGuid().ToString("N"));
        }

        _counter = Fill();
    }

    [Benchmark(OperationsPerInvoke = Headsets)]
    public void HeartbeatOfACountedHeadset()
    {
        _now += TimeSpan.FromMilliseconds(1);
        for (var i = 0; i < Headsets; i++)
        {
            _counter.Heartbeat(_topics[i], _payloads[i], _now);
        }
    }

    [Benchmark]
    public void ExpirySweepOver500() => _counter.Expire(_now);

    [Benchmark]
    public HeadsetCounter Fill500Headsets() => Fill();

    private HeadsetCounter Fill()
    {
        var counter = new HeadsetCounter(_rooms, TimeSpan.FromSeconds(7));
        for (var i = 0; i < Headsets; i++)
        {
            counter.Heartbeat(_topics[i], _payloads[i], TimeSpan.Zero);
        }

        return counter;
    }
}
