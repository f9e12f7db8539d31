using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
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
        using var ca = CertificateMaker.NewCa("School CA", now.AddDays(-1), now.AddDays(2));
        CertificateMaker.WriteSigned(Path.Combine(_directory, "broker"), ca, address.ToString(), address, now.AddHours(-1), now.AddDays(1));
        var files = (Path.Combine(_directory, "ca.crt"), Path.Combine(_directory, "broker.crt"), Path.Combine(_directory, "broker.key"));
        File.WriteAllText(files.Item1, ca.ExportCertificatePem());
        return files;
    }
}
