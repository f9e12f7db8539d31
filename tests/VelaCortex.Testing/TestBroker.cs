using System.Net;
using VelaCortex.Desktop.Broker;

namespace VelaCortex.Testing;

/// <summary>A real broker for one test: the embedded MQTTnet broker or mosquitto, on a free loopback port.</summary>
public sealed class TestBroker : IAsyncDisposable
{
    private EmbeddedBroker? _embedded;

    private TestBroker(int port, EmbeddedBroker? embedded, MosquittoBroker? mosquitto)
    {
        Port = port;
        _embedded = embedded;
        Mosquitto = mosquitto;
    }

    public int Port { get; }

    public MosquittoBroker? Mosquitto { get; }

    public static async Task<TestBroker> StartAsync(string kind)
    {
        if (kind == "mosquitto")
        {
            var mosquitto = MosquittoBroker.Start();
            return new TestBroker(mosquitto.Port, null, mosquitto);
        }

        var port = FreePort.Next();
        var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        Assert.NotNull(embedded);
        return new TestBroker(port, embedded, null);
    }

    /// <summary>Stops the broker, runs <paramref name="whileDown"/>, and starts it again on the same port, holding nothing it held before.</summary>
    public async Task RestartAsync(Action whileDown)
    {
        ArgumentNullException.ThrowIfNull(whileDown);
        if (Mosquitto is not null)
        {
            Mosquitto.Stop();
            whileDown();
            Mosquitto.Start();
            return;
        }

        await _embedded!.DisposeAsync();
        whileDown();
        _embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, Port, null, null);
        Assert.NotNull(_embedded);
    }

    public async ValueTask DisposeAsync()
    {
        Mosquitto?.Dispose();
        if (_embedded is not null)
        {
            await _embedded.DisposeAsync();
        }
    }
}
