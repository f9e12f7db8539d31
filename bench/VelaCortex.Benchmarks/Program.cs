using System.Globalization;
using BenchmarkDotNet.Running;

namespace VelaCortex.Benchmarks;

public static class Program
{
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
            case ["--voice-accuracy", var parallel]:
                VoiceAccuracyMeasurement.Run(int.Parse(parallel, CultureInfo.InvariantCulture));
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
            case ["--embedded-broker", var port]:
                MeasurementBroker.ServeEmbedded(int.Parse(port, CultureInfo.InvariantCulture));
                return;
            case ["--video-window", var rounds]:
                VideoWindowMeasurement.Run(int.Parse(rounds, CultureInfo.InvariantCulture));
                return;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return;
        }
    }
}
