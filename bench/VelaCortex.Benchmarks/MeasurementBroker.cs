using System.Diagnostics;
using System.Globalization;
using System.Net;
using VelaCortex.Desktop.Broker;

namespace VelaCortex.Benchmarks;

/// <summary>A broker of a measurement's own on a free loopback port: the embedded MQTTnet broker, or a mosquitto process.</summary>
internal sealed class MeasurementBroker : IAsyncDisposable
{
    private readonly MosquittoBroker? _mosquitto;
    private readonly Process? _embeddedProcess;
    private readonly EmbeddedBroker? _embedded;

    private MeasurementBroker(int port, MosquittoBroker? mosquitto, Process? embeddedProcess, EmbeddedBroker? embedded)
    {
        Port = port;
        _mosquitto = mosquitto;
        _embeddedProcess = embeddedProcess;
        _embedded = embedded;
    }

    public int Port { get; }

    /// <summary>The broker's process, or null when it runs in this one.</summary>
    public int? ProcessId => _mosquitto?.ProcessId ?? _embeddedProcess?.Id;

    /// <summary>
    /// "mosquitto" starts Debian's mosquitto (as the tests do); "embedded-process" the embedded broker in a process of its own (as on the
    /// teacher's headset, which shares it with one headset, not with a measurement's thousand clients); anything else
    /// the embedded broker in this process.
    /// </summary>
    public static async Task<MeasurementBroker> StartAsync(string kind)
    {
        if (kind == "mosquitto")
        {
            var mosquitto = MosquittoBroker.Start();
            return new MeasurementBroker(mosquitto.Port, mosquitto, null, null);
        }

        var port = FreePort.Next();
        if (kind == "embedded-process")
        {
            return new MeasurementBroker(port, null, StartEmbeddedProcess(port), null);
        }

        var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
            ?? throw new InvalidOperationException("The embedded broker did not start on port " + port.ToString(CultureInfo.InvariantCulture));
        return new MeasurementBroker(port, null, null, embedded);
    }

    /// <summary>Serves the embedded broker on the loopback port until standard input closes (the measurement ends or dies).</summary>
    public static void ServeEmbedded(int port)
    {
        var broker = EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException("The embedded broker did not start on port " + port.ToString(CultureInfo.InvariantCulture));
        Console.In.ReadToEnd();
        broker.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        _mosquitto?.Dispose();
        if (_embeddedProcess is not null)
        {
            _embeddedProcess.Kill();
            await _embeddedProcess.WaitForExitAsync();
            _embeddedProcess.Dispose();
        }

        if (_embedded is not null)
        {
            await _embedded.DisposeAsync();
        }
    }

    private static Process StartEmbeddedProcess(int port)
    {
        var start = BenchmarkProcess.StartInfo("--embedded-broker", port.ToString(CultureInfo.InvariantCulture));

        // The server collector, as the program runs it: the workstation one stops the broker for tens of milliseconds.
        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start)!;
        for (var i = 0; i < 400 && !MessagingLatencyMeasurement.Listens(port); i++)
        {
            Thread.Sleep(25);
        }

        return process;
    }
}
