using System.Security.Cryptography.X509Certificates;
using VelaCortex.Classroom.Platform;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>The headset's TLS against mosquitto with a private CA, on a network without revocation lists.</summary>
[Trait("Category", "Integration")]
public sealed class BrokerTlsTests(TestCertificates certificates) : IClassFixture<TestCertificates>
{
    public static TheoryData<string, string, MqttConnectProblem> Cases => new()
    {
        // The CA the test's broker certificate comes from, at the address in that certificate.
        { "trusted CA", "127.0.0.1", MqttConnectProblem.None },
        { "unknown CA", "127.0.0.1", MqttConnectProblem.TlsRejected },
        { "trusted CA", "localhost", MqttConnectProblem.TlsRejected },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_broker_certificate_is_checked_against_the_configured_ca_and_the_host_name(string ca, string host, MqttConnectProblem expected)
    {
        TestCertificates.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.StartTls(certificates.ServerCertificate, certificates.ServerKey);
        var tls = BrokerTls.Load(ca == "trusted CA" ? certificates.CaFile : certificates.OtherCaFile, null, null, null, X509RevocationMode.NoCheck);
        using var client = new MqttNetClient(host, mosquitto.Port, secure: true, new EngineLog(), tls) { ConnectionTimeoutMs = 5000 };

        var problem = await AttemptAsync(client);

        Assert.Equal(expected, problem);
        Assert.Equal(expected == MqttConnectProblem.None, client.IsConnected);
    }

    [SkippableTheory]
    [InlineData("pem")]
    [InlineData("pfx")]
    [InlineData("none")]
    public async Task A_broker_that_asks_for_a_client_certificate_takes_the_configured_one(string form)
    {
        TestCertificates.SkipUnlessInstalled();
        using var mosquitto = MosquittoBroker.StartTls(certificates.ServerCertificate, certificates.ServerKey, clientCaFile: certificates.CaFile);
        var tls = form switch
        {
            "pem" => BrokerTls.Load(certificates.CaFile, certificates.ClientCertificate, certificates.ClientKey, null, X509RevocationMode.Offline),
            "pfx" => BrokerTls.Load(certificates.CaFile, certificates.ClientPfx, null, TestCertificates.PfxPassword, X509RevocationMode.NoCheck),
            _ => BrokerTls.Load(certificates.CaFile, null, null, null, X509RevocationMode.NoCheck),
        };
        using var client = new MqttNetClient("127.0.0.1", mosquitto.Port, secure: true, new EngineLog(), tls) { ConnectionTimeoutMs = 5000 };

        var problem = await AttemptAsync(client);

        Assert.Equal(form != "none", client.IsConnected);
        Assert.Equal(form == "none" ? MqttConnectProblem.TlsRejected : MqttConnectProblem.None, problem);
    }

    public static TheoryData<Dictionary<string, string?>, string> BadSettings => new()
    {
        { new() { ["Broker:CaFile"] = "/no/such/ca.crt" }, BrokerTls.CaFileKey },
        { new() { ["Broker:ClientCertificate"] = "/no/such/client.crt", ["Broker:ClientKey"] = "/no/such/client.key" }, BrokerTls.ClientCertificateKey },
        { new() { ["Broker:ClientCertificate"] = "client.crt" }, BrokerTls.ClientKeyKey },
        { new() { ["Broker:ClientKey"] = "client.key" }, BrokerTls.ClientKeyKey },
        { new() { ["Broker:Revocation"] = "sometimes" }, "Broker:Revocation" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_tls_setting_stops_the_start_naming_it(Dictionary<string, string?> values, string setting)
        => Assert.Equal(setting, Assert.Throws<SettingsException>(() => DesktopSettings.FromValues(values)).Setting);

    /// <summary>What the client's first attempt came to.</summary>
    private static async Task<MqttConnectProblem> AttemptAsync(MqttNetClient client)
    {
        var first = new TaskCompletionSource<MqttConnectProblem>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connected += () => first.TrySetResult(MqttConnectProblem.None);
        client.ConnectFailed += (problem, _) => first.TrySetResult(problem);
        client.Connect("headset-1", null, null, false, 0, false, null, null, true, 60);
        return await first.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
