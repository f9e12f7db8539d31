using System.Globalization;
using BenchmarkDotNet.Running;

namespace VelaCortex.Benchmarks;

public static class Program
{
    private static readonly string[] Measurements =
        ["--half-open", "--broker-restarts", "--received-memory", "--voice-accuracy", "--desk-frames", "--voice-latency", "--latency", "--fan-out", "--embedded-broker", "--video-window", "--replay-soak", "--video-drift"];

    /// <summary>BenchmarkDotNet's own verdict on its arguments, as one line; null when it takes them.</summary>
    private static string? BenchmarkArgumentsProblem(string[] args)
    {
        var said = new BenchmarkDotNet.Loggers.AccumulationLogger();
        var (accepted, _, _) = BenchmarkDotNet.ConsoleArguments.ConfigParser.Parse(args, said);
        return accepted
            ? null
            : said.GetLog().Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("unknown", StringComparison.OrdinalIgnoreCase) || l.Contains("invalid", StringComparison.OrdinalIgnoreCase))
                ?? "The benchmark arguments were not understood; --help lists them.";
    }

    public static void Main(string[] args)
    {
        // Minutes of real time each, too long for a benchmark iteration: run directly, one at a time.
        switch (args)
        {
            case ["--half-open", var trials]:
                ConnectionRecoveryMeasurement.HalfOpen(int.Parse(trials, CultureInfo.InvariantCulture), giveUpSeconds: 60);
                return;
            case ["--broker-restarts", var restarts]:
                ConnectionRecoveryMeasurement.BrokerRestarts(int.Parse(restarts, CultureInfo.InvariantCulture));
                return;
            case ["--received-memory", var count, var fieldCharacters]:
                ReceivedMemoryMeasurement.Run(int.Parse(count, CultureInfo.InvariantCulture), int.Parse(fieldCharacters, CultureInfo.InvariantCulture));
                return;
            case ["--voice-accuracy", var parallel, .. var set] when set is [] or ["tuning"]:
                VoiceAccuracyMeasurement.Run(int.Parse(parallel, CultureInfo.InvariantCulture), tuning: set is ["tuning"]);
                return;
            case ["--desk-frames", var kind, var frames, .. var without]:
                Environment.ExitCode = DeskFrameMeasurement.Run(kind, int.Parse(frames, CultureInfo.InvariantCulture), without);
                return;
            case ["--voice-latency", var seconds]:
                VoiceLatencyMeasurement.Run(double.Parse(seconds, CultureInfo.InvariantCulture));
                return;
            case ["--latency", var broker, var count]:
                MessagingLatencyMeasurement.RunAsync(broker, int.Parse(count, CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
                return;
            case ["--fan-out", var broker, var students, var seconds]:
                FanOutMeasurement.RunAsync(broker, int.Parse(students, CultureInfo.InvariantCulture), TimeSpan.FromSeconds(int.Parse(seconds, CultureInfo.InvariantCulture))).GetAwaiter().GetResult();
                return;
            case ["--presence-load", var broker, var headsets, var rooms, var movingShare, .. var more] when more.Length <= 2:
                PresenceLoadMeasurement.RunAsync(broker, int.Parse(headsets, CultureInfo.InvariantCulture), int.Parse(rooms, CultureInfo.InvariantCulture), double.Parse(movingShare, CultureInfo.InvariantCulture), more.Length >= 1 ? int.Parse(more[0], CultureInfo.InvariantCulture) : null, more.Length == 2 ? int.Parse(more[1], CultureInfo.InvariantCulture) : null).GetAwaiter().GetResult();
                return;
            case ["--presence-wire-child", var port, var headsets, var rooms, var whole, var child, var children]:
                PresenceWireChild.RunAsync(int.Parse(port, CultureInfo.InvariantCulture), int.Parse(headsets, CultureInfo.InvariantCulture), int.Parse(rooms, CultureInfo.InvariantCulture), int.Parse(whole, CultureInfo.InvariantCulture), int.Parse(child, CultureInfo.InvariantCulture), int.Parse(children, CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
                return;
            case ["--embedded-broker", var port]:
                MeasurementBroker.ServeEmbedded(int.Parse(port, CultureInfo.InvariantCulture));
                return;
            case ["--video-window", var rounds]:
                VideoWindowMeasurement.Run(int.Parse(rounds, CultureInfo.InvariantCulture));
                return;
            case ["--replay-soak", var minutes, var students, var speed, var loop] when loop is "seek" or "restart":
                ReplaySoakMeasurement.Run(double.Parse(minutes, CultureInfo.InvariantCulture), int.Parse(students, CultureInfo.InvariantCulture), double.Parse(speed, CultureInfo.InvariantCulture), loop);
                return;
            case ["--video-drift", var students]:
                VideoDriftMeasurement.Run(int.Parse(students, CultureInfo.InvariantCulture));
                return;
            case [var measurement, ..] when Measurements.Contains(measurement):
                // A measurement's switch with the wrong number of arguments, which BenchmarkDotNet would take for a filter.
                Console.Error.WriteLine($"Setting '{measurement}': wrong arguments; see the README's measuring section.");
                Environment.ExitCode = 2;
                return;
            default:
                if (BenchmarkArgumentsProblem(args) is { } problem)
                {
                    Console.Error.WriteLine(problem);
                    Environment.ExitCode = 2;
                    return;
                }

                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return;
        }
    }
}
