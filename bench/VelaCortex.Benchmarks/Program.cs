using System.Globalization;
using BenchmarkDotNet.Running;

namespace VelaCortex.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // A measurement of its own rather than a benchmark: what stays in memory, not what an operation costs.
        if (args.Length == 3 && args[0] == "received-memory")
        {
            ReceivedMemoryMeasurement.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
