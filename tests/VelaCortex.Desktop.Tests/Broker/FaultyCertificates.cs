using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>
/// Certificates that a TLS check must refuse, made beside a <see cref="TestCertificates"/> set by a CA of their own that
/// has been valid for days (<see cref="CaFile"/>): an expired broker certificate, a revoked one whose revocation list a
/// small HTTP server hands out, and a client certificate that the test set's broker CA did not sign.
/// </summary>
internal sealed class FaultyCertificates : IDisposable
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");
    private static readonly Oid ClientAuthentication = new("1.3.6.1.5.5.7.3.2");

    private readonly string _directory;
    private readonly HttpListener _revocationList = new();
    private readonly byte[] _crl;

    public FaultyCertificates(TestCertificates certificates)
    {
        _directory = certificates.Directory!;
        CrlPort = FreePort.Next();
        var now = DateTimeOffset.UtcNow;
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Older Classroom CA", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-10), now.AddDays(10));
        System.IO.File.WriteAllText(CaFile, ca.ExportCertificatePem());
        Write("expired", ca, "127.0.0.1", ServerAuthentication, now.AddDays(-3), now.AddDays(-1), crlUrl: null);
        var revokedSerial = Write("revoked", ca, "127.0.0.1", ServerAuthentication, now.AddDays(-1), now.AddDays(1), $"http://127.0.0.1:{CrlPort}/ca.crl");
        Write("foreign-client", ca, "headset-9", ClientAuthentication, now.AddDays(-1), now.AddDays(1), crlUrl: null);

        var crl = new CertificateRevocationListBuilder();
        crl.AddEntry(revokedSerial, now.AddHours(-1));
        _crl = crl.Build(ca, 1, now.AddDays(1), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1, now.AddHours(-1));
        _revocationList.Prefixes.Add($"http://127.0.0.1:{CrlPort}/");
        _revocationList.Start();
        _ = ServeAsync();
    }

    public int CrlPort { get; }

    /// <summary>The CA that signed these certificates.</summary>
    public string CaFile => File("older-ca.crt");

    public string File(string name) => Path.Combine(_directory, name);

    public void Dispose() => _revocationList.Close();

    private byte[] Write(string name, X509Certificate2 issuer, string commonName, Oid usage, DateTimeOffset notBefore, DateTimeOffset notAfter, string? crlUrl)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([usage], false));
        if (usage.Value == ServerAuthentication.Value)
        {
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
        }

        if (crlUrl is not null)
        {
            request.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension([crlUrl]));
        }

        var serial = RandomNumberGenerator.GetBytes(8);
        serial[0] = (byte)(0x40 | (serial[0] & 0x3f));
        using var certificate = request.Create(issuer, notBefore, notAfter, serial);
        System.IO.File.WriteAllText(File(name + ".crt"), certificate.ExportCertificatePem());
        System.IO.File.WriteAllText(File(name + ".key"), key.ExportPkcs8PrivateKeyPem());
        return serial;
    }

    private async Task ServeAsync()
    {
        try
        {
            while (_revocationList.IsListening)
            {
                var context = await _revocationList.GetContextAsync();
                context.Response.ContentType = "application/pkix-crl";
                await context.Response.OutputStream.WriteAsync(_crl);
                context.Response.Close();
            }
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
        {
            // Closed at the end of the test class.
        }
    }
}
