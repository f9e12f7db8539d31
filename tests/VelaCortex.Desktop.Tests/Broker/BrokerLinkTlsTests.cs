using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Time.Testing;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>
/// The broker link's TLS against mosquitto with a private CA: each refusal names its cause and the setting that mends it,
/// where before every one of them read the same "the TLS handshake failed".
/// </summary>
[Trait("Category", "Integration")]
public sealed class BrokerLinkTlsTests(TestCertificates certificates) : IClassFixture<TestCertificates>
{
    public static TheoryData<string, string[]> Refusals => new()
    {
        { "unknown CA", ["does not trust", "'CN=Classroom CA'", "Broker:CaFile"] },
        { "name mismatch", ["not for 'localhost'", "Broker:Host"] },
        { "expired", ["expired on", "certificate valid now"] },
        { "revoked", ["was revoked", "Broker:Revocation"] },
        { "client certificate refused", ["refused this program's client certificate 'CN=headset-9'", "Broker:ClientCertificate"] },
        { "no client certificate", ["asks for a client certificate", "Broker:ClientCertificate", "Broker:ClientKey"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_handshake_names_its_cause_and_the_setting_that_mends_it(string cause, string[] said)
    {
        TestCertificates.SkipUnlessInstalled();
        using var faulty = new FaultyCertificates(certificates);
        var (serverCertificate, serverKey) = cause switch
        {
            "expired" => (faulty.File("expired.crt"), faulty.File("expired.key")),
            "revoked" => (faulty.File("revoked.crt"), faulty.File("revoked.key")),
            _ => (certificates.ServerCertificate, certificates.ServerKey),
        };
        var asksForClient = cause is "client certificate refused" or "no client certificate";
        using var mosquitto = MosquittoBroker.StartTls(serverCertificate, serverKey, clientCaFile: asksForClient ? certificates.CaFile : null);
        var tls = BrokerTls.Load(
            cause switch
            {
                "unknown CA" => certificates.OtherCaFile,
                "expired" or "revoked" => faulty.CaFile,
                _ => certificates.CaFile,
            },
            cause == "client certificate refused" ? faulty.File("foreign-client.crt") : null,
            cause == "client certificate refused" ? faulty.File("foreign-client.key") : null,
            null,
            cause == "revoked" ? X509RevocationMode.Online : X509RevocationMode.NoCheck);
        var options = new BrokerLinkOptions(cause == "name mismatch" ? "localhost" : "127.0.0.1", mosquitto.Port) { Encrypted = true, Tls = tls };

        var failure = await FirstFailureAsync(options);

        Assert.Equal(BrokerProblem.TlsRejected, failure.Problem);
        Assert.All(said, words => Assert.Contains(words, failure.Description, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task With_the_private_ca_and_a_client_certificate_it_signed_the_link_comes_up()
    {
        TestCertificates.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.StartTls(certificates.ServerCertificate, certificates.ServerKey, clientCaFile: certificates.CaFile);
        var tls = BrokerTls.Load(certificates.CaFile, certificates.ClientCertificate, certificates.ClientKey, null, X509RevocationMode.NoCheck);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var link = new BrokerLink(new BrokerLinkOptions("127.0.0.1", mosquitto.Port) { Encrypted = true, Tls = tls }, "tls-ok", new FakeTimeProvider());
        link.Connected += () => connected.TrySetResult();
        link.ConnectFailed += failure => connected.TrySetException(new InvalidOperationException(failure.Description));
        link.Start();

        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(link.IsConnected);
    }

    private static async Task<BrokerFailure> FirstFailureAsync(BrokerLinkOptions options)
    {
        var failed = new TaskCompletionSource<BrokerFailure>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var link = new BrokerLink(options, "tls-test", new FakeTimeProvider());
        link.ConnectFailed += failure => failed.TrySetResult(failure);
        link.Connected += () => failed.TrySetException(new InvalidOperationException("the link came up"));
        link.Start();
        return await failed.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
