using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>CAs and the certificates they sign, made in the test with the platform's own tools, as PEM files.</summary>
internal static class CertificateMaker
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");
    private static readonly Oid ClientAuthentication = new("1.3.6.1.5.5.7.3.2");

    /// <summary>A self-signed CA, with its key, that may sign certificates and revocation lists.</summary>
    public static X509Certificate2 NewCa(string commonName, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        return request.CreateSelfSigned(notBefore, notAfter);
    }

    /// <summary>
    /// Writes a certificate that <paramref name="issuer"/> signed, and its key, to <paramref name="path"/> ".crt" and
    /// ".key": a broker's for <paramref name="address"/>, or a client's without one. Returns its serial number.
    /// </summary>
    public static byte[] WriteSigned(string path, X509Certificate2 issuer, string commonName, IPAddress? address, DateTimeOffset notBefore, DateTimeOffset notAfter, string? crlUrl = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([address is null ? ClientAuthentication : ServerAuthentication], false));
        if (address is not null)
        {
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(address);
            request.CertificateExtensions.Add(names.Build());
        }

        if (crlUrl is not null)
        {
            request.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension([crlUrl]));
        }

        // Positive, and without a redundant leading byte.
        var serial = RandomNumberGenerator.GetBytes(8);
        serial[0] = (byte)(0x40 | (serial[0] & 0x3f));
        using var certificate = request.Create(issuer, notBefore, notAfter, serial);
        File.WriteAllText(path + ".crt", certificate.ExportCertificatePem());
        File.WriteAllText(path + ".key", key.ExportPkcs8PrivateKeyPem());
        return serial;
    }
}
