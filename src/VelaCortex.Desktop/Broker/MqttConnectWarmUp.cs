using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Formatter;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Runs the MQTT client's connect path once per process against a stand-in on a loopback port of its own, while the
/// scene is built: the headset's first real connection then finds that code compiled and its types loaded. The stand-in
/// accepts one connection, answers its CONNECT with a CONNACK and waits for the close; the configured broker is not
/// contacted before the headset's own connection delay.
/// </summary>
internal static class MqttConnectWarmUp
{
    /// <summary>MQTT 3.1.1 CONNACK: no session present, connection accepted.</summary>
    private static readonly byte[] ConnectAccepted = [0x20, 0x02, 0x00, 0x00];

    private static readonly Lazy<Task> Run = new(() => Task.Run(ConnectOnceAsync));

    /// <summary>Starts the warm-up in the background, once per process; a failure only leaves the path cold.</summary>
    public static Task Start() => Run.Value;

    private static async Task ConnectOnceAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var standIn = AnswerOneAsync(listener, timeout.Token);
        try
        {
            using var client = new MqttClientFactory().CreateMqttClient();
            var options = new MqttClientOptionsBuilder()
                .WithTcpServer(IPAddress.Loopback.ToString(), ((IPEndPoint)listener.LocalEndpoint).Port)
                .WithProtocolVersion(MqttProtocolVersion.V311)
                .WithClientId("warm-up")
                .WithCleanSession(true)
                .WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
                .WithTimeout(TimeSpan.FromSeconds(5))
                .Build();
            await client.ConnectAsync(options, timeout.Token).ConfigureAwait(false);
            await client.DisconnectAsync(new MqttClientDisconnectOptions(), timeout.Token).ConfigureAwait(false);
            await standIn.ConfigureAwait(false);
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or MQTTnet.Exceptions.MqttCommunicationException)
        {
            // Nothing is lost: the first real connection takes the cold path.
        }
    }

    private static async Task AnswerOneAsync(TcpListener listener, CancellationToken cancellation)
    {
        using var connection = await listener.AcceptTcpClientAsync(cancellation).ConfigureAwait(false);
        var stream = connection.GetStream();
        var header = new byte[1];
        await stream.ReadExactlyAsync(header, cancellation).ConfigureAwait(false);

        // The remaining length, seven bits a byte, then the rest of the CONNECT, which the stand-in does not need.
        var remaining = 0;
        for (var shift = 0; ; shift += 7)
        {
            await stream.ReadExactlyAsync(header, cancellation).ConfigureAwait(false);
            remaining |= (header[0] & 0x7f) << shift;
            if ((header[0] & 0x80) == 0 || shift >= 21)
            {
                break;
            }
        }

        await stream.ReadExactlyAsync(new byte[remaining], cancellation).ConfigureAwait(false);
        await stream.WriteAsync(ConnectAccepted, cancellation).ConfigureAwait(false);

        // The client's DISCONNECT, or its close.
        _ = await stream.ReadAsync(new byte[2], cancellation).ConfigureAwait(false);
    }
}
