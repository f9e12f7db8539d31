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
    private readonly string _directory;
    private readonly HttpListener _revocationList = new();
    private readonly byte[] _crl;

    public FaultyCertificates(TestCertificates certificates)
    {
        _directory = certificates.Directory!;
        CrlPort = FreePort.Next();
        var now = DateTimeOffset.UtcNow;
        using var ca = CertificateMaker.NewCa("Older Classroom CA", now.AddDays(-10), now.AddDays(10));
        System.IO.File.WriteAllText(CaFile, ca.ExportCertificatePem());
        CertificateMaker.WriteSigned(File("expired"), ca, "127.0.0.1", IPAddress.Loopback, now.AddDays(-3), now.AddDays(-1));
        var revokedSerial = CertificateMaker.WriteSigned(File("revoked"), ca, "127.0.0.1", IPAddress.Loopback, now.AddDays(-1), now.AddDays(1), $"http://127.0.0.1:{CrlPort}/ca.crl");
        CertificateMaker.WriteSigned(File("foreign-client"), ca, "headset-9", null, now.AddDays(-1), now.AddDays(1));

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
