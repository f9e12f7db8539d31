using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// Decides whether the voice server's certificate is the right one: the announced fingerprint where there is one (the
/// embedded server's own certificate, which no authority signed), else a chain to the CA file's authorities, else to the
/// system's, with the host name matching.
/// </summary>
internal sealed class ServerCertificateCheck(string? expectedSha256, string? caFile)
{
    /// <summary>Why the last certificate was refused; null after one was accepted.</summary>
    public string? Refusal { get; private set; }

    public static string Sha256Of(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
    }

    public bool Check(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        Refusal = Decide(certificate, chain, errors);
        return Refusal is null;
    }

    private string? Decide(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return "it showed no certificate";
        }

        if (expectedSha256 is not null)
        {
            var actual = Sha256Of(certificate);
            return actual == expectedSha256 ? null : $"its certificate's SHA-256 is {actual}, not the announced {expectedSha256}";
        }

        if (caFile is null)
        {
            return errors == SslPolicyErrors.None ? null : $"its certificate is not trusted ({errors})";
        }

        if ((errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
        {
            return $"its certificate does not name the host ({errors})";
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.AddRange(LoadAuthorities(caFile));
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf) ? null : $"its certificate does not lead to an authority of {caFile}";
    }

    private static X509Certificate2Collection LoadAuthorities(string caFile)
    {
        var authorities = new X509Certificate2Collection();
        authorities.ImportFromPemFile(caFile);
        return authorities;
    }
}
