using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// An in-process MQTT broker on one address and port; with credentials it accepts only those. With a certificate it
/// serves TLS on that address and plain TCP on the loopback one, on the same port, for this machine's own clients.
/// </summary>
public sealed class EmbeddedBroker : IAsyncDisposable
{
    private readonly MqttServer _server;

    private EmbeddedBroker(MqttServer server, IPAddress address, int port)
    {
        _server = server;
        Address = address;
        Port = port;
    }

    public IPAddress Address { get; }

    public int Port { get; }

    /// <summary>Starts listening; null when the port is already taken by another listener.</summary>
    public static async Task<EmbeddedBroker?> TryStartAsync(IPAddress address, int port, string? userName, string? password, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        var factory = new MqttServerFactory();
        var builder = factory.CreateServerOptionsBuilder()
            .WithDefaultEndpoint()
            .WithDefaultEndpointBoundIPAddress(certificate is null ? address : IPAddress.Loopback)
            .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
            .WithDefaultEndpointPort(port);
        if (certificate is not null)
        {
            builder = builder
                .WithEncryptedEndpoint()
                .WithEncryptedEndpointBoundIPAddress(address)
                .WithEncryptedEndpointBoundIPV6Address(IPAddress.None)
                .WithEncryptedEndpointPort(port)
                .WithEncryptionCertificate(new MQTTnet.Certificates.X509CertificateProvider(X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null)))
                .WithEncryptionSslProtocol(SslProtocols.Tls12 | SslProtocols.Tls13);
        }

        var options = builder.Build();
        var server = factory.CreateMqttServer(options);
        if (userName is not null)
        {
            var expectedUser = Encoding.UTF8.GetBytes(userName);
            var expectedPassword = Encoding.UTF8.GetBytes(password ?? "");
            server.ValidatingConnectionAsync += e =>
            {
                if (!Matches(expectedUser, e.UserName) || !Matches(expectedPassword, e.Password))
                {
                    e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
                }

                return Task.CompletedTask;
            };
        }

        try
        {
            await server.StartAsync().ConfigureAwait(false);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            server.Dispose();
            return null;
        }

        return new EmbeddedBroker(server, address, port);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync(new MqttServerStopOptions()).ConfigureAwait(false);
        _server.Dispose();
    }

    private static bool Matches(byte[] expected, string? given)
        => given is not null && CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(given));
}
