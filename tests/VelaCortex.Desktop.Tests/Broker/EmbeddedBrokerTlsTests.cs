using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>The embedded broker on this machine's network address: TLS there with a certificate, and a warning without one.</summary>
[Trait("Category", "Integration")]
public sealed class EmbeddedBrokerTlsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-embedded-tls-").FullName;
    private readonly EngineLog _log = new();
    private readonly LogCapture _capture = new();

    public EmbeddedBrokerTlsTests() => _log.AddSink(_capture);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task With_a_certificate_the_network_gets_tls_and_this_machine_plain_tcp_on_loopback()
    {
        var address = NetworkAddress();
        var (caFile, certificateFile, keyFile) = Certificates(address);
        var port = FreePort.Next();
        var configuration = Settings(address, port, ("Broker:ListenCertificate", certificateFile), ("Broker:ListenKey", keyFile));
        await using var endpoint = await BrokerEndpoint.OpenAsync(configuration, _log);

        Assert.Equal("127.0.0.1", endpoint.Settings.Host);
        Assert.Contains(_capture.Lines, l => l.Message.StartsWith($"Broker: started the embedded broker with TLS on {address}:{port}", StringComparison.Ordinal));
        var tls = BrokerTls.Load(caFile, null, null, null, X509RevocationMode.NoCheck);
        Assert.Null(await FirstFailureAsync(new BrokerLinkOptions(address.ToString(), port) { Encrypted = true, Tls = tls, UserName = "classroom", Password = "hunter2" }));
        Assert.Equal(BrokerProblem.Unreachable, (await FirstFailureAsync(new BrokerLinkOptions(address.ToString(), port) { UserName = "classroom", Password = "hunter2" }))?.Problem);
        Assert.Null(await FirstFailureAsync(new BrokerLinkOptions("127.0.0.1", port) { UserName = "classroom", Password = "hunter2" }));
        Assert.DoesNotContain(_capture.Lines, l => l.Level == LogLevel.Warning);
    }

    [SkippableFact]
    public async Task Plain_tcp_to_the_network_with_a_password_is_said_in_one_line_at_start()
    {
        var address = NetworkAddress();
        var port = FreePort.Next();
        await using var endpoint = await BrokerEndpoint.OpenAsync(Settings(address, port), _log);

        var warning = Assert.Single(_capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"Broker: the embedded broker serves plain TCP to the network on {address}:{port}: the password crosses it in clear; give it Broker:ListenCertificate and Broker:ListenKey for TLS.", warning.Message);
    }

    [Fact]
    public void A_certificate_for_every_address_at_once_is_refused()
    {
        var error = Assert.Throws<SettingsException>(() => Settings(IPAddress.Any, 1884, ("Broker:ListenCertificate", "/no/such.crt"), ("Broker:ListenKey", "/no/such.key")));
        Assert.Equal("Broker:ListenCertificate", error.Setting);
        Assert.Contains("this machine's address", error.Message, StringComparison.Ordinal);
    }

    private static BrokerConfiguration Settings(IPAddress address, int port, params (string Key, string Value)[] more)
    {
        var values = new Dictionary<string, string?>
        {
            ["Broker:ListenAddress"] = address.ToString(),
            ["Broker:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Broker:User"] = "classroom",
            ["Broker:Password"] = "hunter2",
        };
        foreach (var (key, value) in more)
        {
            values[key] = value;
        }

        return DesktopSettings.FromValues(values).Broker;
    }

    /// <summary>One of this machine's own IPv4 addresses that is not a loopback one; the test is skipped without.</summary>
    private static IPAddress NetworkAddress()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        Skip.If(address is null, "this machine has no network address besides the loopback one");
        return address!;
    }

    private static async Task<BrokerFailure?> FirstFailureAsync(BrokerLinkOptions options)
    {
        var first = new TaskCompletionSource<BrokerFailure?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var link = new BrokerLink(options with { ConnectTimeout = TimeSpan.FromSeconds(5) }, "embedded-tls-" + Guid.NewGuid().ToString("N"), new FakeTimeProvider());
        link.Connected += () => first.TrySetResult(null);
        link.ConnectFailed += failure => first.TrySetResult(failure);
        link.Start();
        return await first.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>A CA and a broker certificate it signed for <paramref name="address"/>, as PEM files.</summary>
    private (string Ca, string Certificate, string Key) Certificates(IPAddress address)
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=School CA", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + address, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(address);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.Create(ca, now.AddHours(-1), now.AddDays(1), [0x42, 0x17]);
        var files = (Path.Combine(_directory, "ca.crt"), Path.Combine(_directory, "broker.crt"), Path.Combine(_directory, "broker.key"));
        File.WriteAllText(files.Item1, ca.ExportCertificatePem());
        File.WriteAllText(files.Item2, certificate.ExportCertificatePem());
        File.WriteAllText(files.Item3, key.ExportPkcs8PrivateKeyPem());
        return files;
    }
}
