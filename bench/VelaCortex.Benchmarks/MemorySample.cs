using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The process's memory at one moment, as the collector and the kernel see it: the managed heap before and after a full
/// blocking collection (what is still alive), each generation's size after it, the collector's configured heap count and committed
/// memory, and the working set and proportional set size from /proc, read before the collection.
/// </summary>
internal sealed record MemorySample(
    double Minute,
    long HeapBytes,
    long LiveBytes,
    long[] GenerationBytes,
    long FragmentedBytes,
    long CommittedBytes,
    int HeapCount,
    long WorkingSetBytes,
    long PssBytes,
    int Threads)
{
    public const string TableHeader =
        "| minute | loops | heap MB | live MB | gen0 MB | gen1 MB | gen2 MB | LOH MB | POH MB | fragmented MB | committed MB | heaps (config) | working set MB | PSS MB | threads |";

    public const string TableRule =
        "|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|";

    /// <summary>The kernel's figures first, as the process stands; then the full collection, for what is alive.</summary>
    public static MemorySample Take(double minute)
    {
        using var self = Process.GetCurrentProcess();
        var (workingSet, threads) = (self.WorkingSet64, self.Threads.Count);
        var (_, pssKb) = IdleHeadsetMeasurement.Memory(Environment.ProcessId);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        var live = GC.GetTotalMemory(forceFullCollection: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var generations = new long[info.GenerationInfo.Length];
        for (var i = 0; i < generations.Length; i++)
        {
            generations[i] = info.GenerationInfo[i].SizeAfterBytes;
        }

        return new MemorySample(minute, heap, live, generations, info.FragmentedBytes, info.TotalCommittedBytes, CurrentHeapCount(), workingSet, pssKb * 1024, threads);
    }

    /// <summary>The collector's configured heap count; server collection's adaptation to the load may use fewer at a time.</summary>
    private static int CurrentHeapCount()
        => GC.GetConfigurationVariables().TryGetValue("HeapCount", out var count) ? Convert.ToInt32(count, CultureInfo.InvariantCulture) : 1;

    public string TableRow(int loops)
    {
        var row = string.Join(" | ", GenerationBytes.Select(Megabytes));
        return string.Create(CultureInfo.InvariantCulture,
            $"| {Minute:F0} | {loops} | {Megabytes(HeapBytes)} | {Megabytes(LiveBytes)} | {row} | {Megabytes(FragmentedBytes)} | {Megabytes(CommittedBytes)} | {HeapCount} | {Megabytes(WorkingSetBytes)} | {Megabytes(PssBytes)} | {Threads} |");
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
}
