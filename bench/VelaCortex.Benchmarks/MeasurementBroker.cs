using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VelaCortex.Desktop.Broker;

namespace VelaCortex.Benchmarks;

/// <summary>A broker of a measurement's own on a free loopback port: the embedded MQTTnet broker, or a mosquitto process.</summary>
internal sealed class MeasurementBroker : IAsyncDisposable
{
    private readonly Process? _mosquitto;
    private readonly EmbeddedBroker? _embedded;
    private readonly string? _configuration;

    private MeasurementBroker(int port, Process? mosquitto, EmbeddedBroker? embedded, string? configuration)
    {
        Port = port;
        _mosquitto = mosquitto;
        _embedded = embedded;
        _configuration = configuration;
    }

    public int Port { get; }

    /// <summary>"mosquitto" starts /usr/sbin/mosquitto; anything else the embedded broker.</summary>
    public static async Task<MeasurementBroker> StartAsync(string kind)
    {
        var port = FreePort();
        if (kind != "mosquitto")
        {
            var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
                ?? throw new InvalidOperationException("The embedded broker did not start on port " + port.ToString(CultureInfo.InvariantCulture));
            return new MeasurementBroker(port, null, embedded, null);
        }

        var configuration = Path.Combine(Path.GetTempPath(), $"velacortex-measurement-{port}.conf");
        File.WriteAllText(configuration, $"listener {port} 127.0.0.1\nallow_anonymous true\npersistence false\nmax_connections -1\nuser {Environment.UserName}\n");
        var process = Process.Start(new ProcessStartInfo("/usr/sbin/mosquitto", ["-c", configuration]) { UseShellExecute = false })!;
        for (var i = 0; i < 200 && !Listens(port); i++)
        {
            await Task.Delay(25);
        }

        return new MeasurementBroker(port, process, null, configuration);
    }

    public async ValueTask DisposeAsync()
    {
        if (_mosquitto is not null)
        {
            _mosquitto.Kill();
            await _mosquitto.WaitForExitAsync();
            _mosquitto.Dispose();
            File.Delete(_configuration!);
        }

        if (_embedded is not null)
        {
            await _embedded.DisposeAsync();
        }
    }

    private static bool Listens(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
