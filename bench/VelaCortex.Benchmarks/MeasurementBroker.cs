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

    /// <summary>"mosquitto" starts /usr/sbin/mosquitto; anything else the embedded broker.</summary>
    public static async Task<MeasurementBroker> StartAsync(string kind)
    {
        var port = FreePort.Next();
        if (kind == "mosquitto")
        {
            return new MeasurementBroker(port, MessagingLatencyMeasurement.StartMosquitto(port), null);
        }

        var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null)
            ?? throw new InvalidOperationException("The embedded broker did not start on port " + port.ToString(CultureInfo.InvariantCulture));
        return new MeasurementBroker(port, null, embedded);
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
}
