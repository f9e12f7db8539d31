using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.VoiceChat.Hosting;

/// <summary>
/// The embedded voice server's own certificate, made here rather than by the server so that its fingerprint is known
/// before the server starts and can be announced with its address; no authority signs it, the fingerprint is the check.
/// </summary>
internal static class ServerCertificate
{
    /// <summary>Writes a new self-signed certificate and its key (readable by the owner only) and returns the fingerprint.</summary>
    public static string Create(string certificatePath, string keyPath, string hostName)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={hostName}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        OwnerOnlyFile.Write(keyPath, key.ExportRSAPrivateKeyPem());

        return ServerCertificateCheck.Sha256Of(certificate);
    }
}
