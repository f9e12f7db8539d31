using System.Diagnostics;
using System.Globalization;
using System.Net;
using VelaCortex.Desktop.Broker;

namespace VelaCortex.Benchmarks;

/// <summary>A broker of a measurement's own on a free loopback port: the embedded MQTTnet broker, or a mosquitto process.</summary>
internal sealed class MeasurementBroker : IAsyncDisposable
{
    private readonly Process? _mosquitto;
    private readonly EmbeddedBroker? _embedded;

    private MeasurementBroker(int port, Process? mosquitto, EmbeddedBroker? embedded)
    {
        Port = port;
        _mosquitto = mosquitto;
        _embedded = embedded;
    }

    public int Port { get; }

    /// <summary>
    /// "mosquitto" starts /usr/sbin/mosquitto; "embedded-process" the embedded broker in a process of its own (as on the
    /// teacher's headset, which shares it with one headset, not with a measurement's thousand clients); anything else
    /// the embedded broker in this process.
    /// </summary>
    public static async Task<MeasurementBroker> StartAsync(string kind)
    {
        var port = FreePort.Next();
        if (kind == "mosquitto")
        {
            return new MeasurementBroker(port, MessagingLatencyMeasurement.StartMosquitto(port), null);
        }

        if (kind == "embedded-process")
        {
            return new MeasurementBroker(port, StartEmbeddedProcess(port), null);
        }

        var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
            ?? throw new InvalidOperationException("The embedded broker did not start on port " + port.ToString(CultureInfo.InvariantCulture));
        return new MeasurementBroker(port, null, embedded);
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
        if (_mosquitto is not null)
        {
            _mosquitto.Kill();
            await _mosquitto.WaitForExitAsync();
            _mosquitto.Dispose();
        }

        if (_embedded is not null)
        {
            await _embedded.DisposeAsync();
        }
    }

    private static Process StartEmbeddedProcess(int port)
    {
        // Run as "dotnet VelaCortex.Benchmarks.dll" or as its own executable.
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("This process has no path to start again.");
        string[] arguments = Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? [typeof(MeasurementBroker).Assembly.Location, "--embedded-broker", port.ToString(CultureInfo.InvariantCulture)]
            : ["--embedded-broker", port.ToString(CultureInfo.InvariantCulture)];
        var start = new ProcessStartInfo(host, arguments) { UseShellExecute = false, RedirectStandardInput = true };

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
