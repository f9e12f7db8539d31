using System.Diagnostics;
using System.Globalization;
using VelaCortex.Engine;
using VelaCortex.VoiceChat;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.Benchmarks;

/// <summary>
/// Mouth-to-ear latency of the voice chat on the loopback, with a real murmurd: one speaker whose input is a 100 ms tone
/// burst every second (each its own speech: the gate's 400 ms of hangover end between two), and 1, 10 and 30 listeners in its room, each timing when the burst comes out of its mix.
/// The mouth's time of a burst is when its first sample was captured (a microphone hands over a frame 20 ms after its
/// first sample); the ear's is when that sample leaves the mixer for the speakers. Also: the share from a packet's arrival
/// to the ear (the jitter buffer's wait and the output's tick), and the CPU of the headsets and of the server.
/// Run: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --voice-latency 20
/// </summary>
public static class VoiceLatencyMeasurement
{
    private const string Room = "bench_voice";
    private const int BurstPeriodFrames = 50;
    private const int BurstFrames = 5;

    public static void Run(double secondsEach)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLog());
        var server = MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), null, log).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException(MurmurServer.NotInstalledLine);
        Console.WriteLine("listeners | mouth-to-ear p50 | p99 | max | first packet's arrival to ear p50 | p99 | bursts heard | CPU per listener (of a core) | CPU of murmurd");
        try
        {
            var admin = Session(server, VoiceUserName.SuperUser, server.SuperUserPassword, new SilentInput(), [], log);
            admin.Client.KeepChannels([Room]);
            // Once unreported, so the code is compiled and warm before anything is timed.
            Measure(server, 1, 3, 0, log, report: false);
            var baseline = Cpu(server, log, null);
            var speaking = Cpu(server, log, new BurstInput(Stopwatch.StartNew())) - baseline;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(this process alone: {100 * baseline:0.00}% of a core; one speaking headset alone in the room: {100 * speaking:0.00}%)"));
            foreach (var listeners in new[] { 1, 10, 30 })
            {
                Measure(server, listeners, secondsEach, baseline + speaking, log);
            }

            admin.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Measure(MurmurServer server, int listenerCount, double seconds, double withoutListeners, EngineLog log, bool report = true)
    {
        var clock = Stopwatch.StartNew();
        var mouth = new BurstInput(clock);
        var speaker = Session(server, "Speaker", null, mouth, [], log);
        var ears = new List<BurstEar>();
        var listeners = new List<VoiceChatSession>();
        for (var i = 0; i < listenerCount; i++)
        {
            var ear = new BurstEar(clock, mouth);
            ears.Add(ear);
            var listener = Session(server, "Listener" + i.ToString(CultureInfo.InvariantCulture), null, new SilentInput(), [ear], log);
            listener.Client.VoiceReceived += _ => ear.PacketArrived();
            listeners.Add(listener);
        }

        speaker.Join(Room);
        foreach (var listener in listeners)
        {
            listener.Join(Room);
        }

        var joined = Stopwatch.StartNew();
        while (!(speaker.IsInRoom && listeners.TrueForAll(listener => listener.IsInRoom)))
        {
            if (joined.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the headsets did not all enter the room");
            }

            Thread.Sleep(20);
        }

        // A second to settle, then the measured stretch.
        Thread.Sleep(1000);
        foreach (var ear in ears)
        {
            ear.Reset();
        }

        var process = Process.GetCurrentProcess();
        // This server's murmurd alone: other programs on the machine may run their own.
        using var murmurd = Process.GetProcessById(server.ProcessId ?? throw new InvalidOperationException("the voice server is not running"));
        var cpuBefore = process.TotalProcessorTime;
        var serverBefore = murmurd.TotalProcessorTime;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        process.Refresh();
        murmurd.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / seconds;
        var serverCpu = (murmurd.TotalProcessorTime - serverBefore).TotalSeconds / seconds;
        var latencies = ears.SelectMany(ear => ear.Latencies).Order().ToArray();
        var shares = ears.SelectMany(ear => ear.ArrivalToEar).Order().ToArray();
        if (report)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{listenerCount} | {Percentile(latencies, 0.5):0.0} ms | {Percentile(latencies, 0.99):0.0} ms | {(latencies.Length > 0 ? latencies[^1] : double.NaN):0.0} ms | {Percentile(shares, 0.5):0.0} ms | {Percentile(shares, 0.99):0.0} ms | {latencies.Length} | {100 * (cpu - withoutListeners) / listenerCount:0.00}% (process {100 * cpu:0.0}%) | {100 * serverCpu:0.00}%"));
        }

        foreach (var session in listeners.Append(speaker))
        {
            session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>This process's CPU over three seconds (of a core), with one more headset in the room speaking the bursts, or none.</summary>
    private static double Cpu(MurmurServer server, EngineLog log, IVoiceInput? speaking)
    {
        var session = speaking is null ? null : Session(server, "Lone speaker", null, speaking, [], log);
        session?.Join(Room);
        var waited = Stopwatch.StartNew();
        while (session is { IsInRoom: false } && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        Thread.Sleep(500);
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        Thread.Sleep(3000);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - before).TotalSeconds / 3;
        session?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return cpu;
    }

    private static VoiceChatSession Session(MurmurServer server, string name, string? password, IVoiceInput input, IVoiceOutput[] outputs, EngineLog log)
    {
        var user = name == VoiceUserName.SuperUser ? name : VoiceUserName.For(name, Guid.NewGuid().ToString("N")[..6]);
        var session = new VoiceChatSession(new VoiceClientOptions { UserName = user, Password = password }, input, outputs, new SpeechGate(), log);
        session.Connect(server.Address);
        return session;
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    /// <summary>A 1 kHz burst of 100 ms every second; remembers when each burst's first sample was captured.</summary>
    private sealed class BurstInput(Stopwatch clock) : IVoiceInput
    {
        private long _frame;
        private volatile bool _joined;

        /// <summary>Milliseconds on the shared clock at which the latest burst began.</summary>
        public double LastBurstAt { get; private set; } = double.NaN;

        public void RoomJoined(bool joined) => _joined = joined;

        public void Read(Span<short> frame)
        {
            frame.Clear();
            if (!_joined)
            {
                return;
            }

            var phase = _frame++ % BurstPeriodFrames;
            if (phase >= BurstFrames)
            {
                return;
            }

            if (phase == 0)
            {
                // A microphone hands over this frame once its 20 ms have been heard: its first sample is that old.
                LastBurstAt = clock.Elapsed.TotalMilliseconds - VoiceFormat.FrameMilliseconds;
            }

            for (var i = 0; i < frame.Length; i++)
            {
                frame[i] = (short)(10000 * Math.Sin(2 * Math.PI * 1000 * ((phase * VoiceFormat.FrameSamples) + i) / VoiceFormat.SampleRate));
            }
        }
    }

    /// <summary>
    /// Finds each burst's first loud sample in the mix and times it against the burst's start, and against the arrival of
    /// its speech's first packet (the 40 ms kept before the onset come first, then the jitter buffer's wait and the tick).
    /// </summary>
    private sealed class BurstEar(Stopwatch clock, BurstInput mouth) : IVoiceOutput
    {
        private const double NewSpeechGapMilliseconds = 200;
        private readonly Lock _gate = new();
        private bool _inBurst;
        private double _lastArrival = double.NegativeInfinity;
        private double _speechArrival = double.NaN;

        public List<double> Latencies { get; } = [];

        public List<double> ArrivalToEar { get; } = [];

        public void Reset()
        {
            lock (_gate)
            {
                Latencies.Clear();
                ArrivalToEar.Clear();
            }
        }

        public void PacketArrived()
        {
            var now = clock.Elapsed.TotalMilliseconds;
            lock (_gate)
            {
                if (now - _lastArrival > NewSpeechGapMilliseconds)
                {
                    _speechArrival = now;
                }

                _lastArrival = now;
            }
        }

        public void Write(ReadOnlySpan<short> frame)
        {
            var now = clock.Elapsed.TotalMilliseconds;
            var loud = -1;
            for (var i = 0; i < frame.Length; i++)
            {
                if (Math.Abs((int)frame[i]) > 2000)
                {
                    loud = i;
                    break;
                }
            }

            lock (_gate)
            {
                if (loud < 0)
                {
                    _inBurst &= SpeechGate.Decibels(frame) >= -50;
                    return;
                }

                if (_inBurst)
                {
                    return;
                }

                _inBurst = true;
                var ear = now + (loud * 1000.0 / VoiceFormat.SampleRate);
                Latencies.Add(ear - mouth.LastBurstAt);
                ArrivalToEar.Add(ear - _speechArrival);
            }
        }
    }

    private sealed class ConsoleLog : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Information)
            {
                Console.Error.WriteLine(message);
            }
        }
    }
}
