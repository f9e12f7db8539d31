using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace VelaCortex.Messaging;

/// <summary>
/// Checks the broker's certificate in the TLS handshake and keeps what it found, so that a refused handshake can be
/// explained: which check failed, and which setting mends it. The chain is built here rather than by the platform so
/// that a private CA (Broker:CaFile) is the only one trusted and the revocation check follows Broker:Revocation.
/// </summary>
internal sealed class BrokerCertificateCheck(string host, BrokerTls tls)
{
    private volatile string? _refusal;
    private volatile bool _accepted;

    /// <summary>Why the last handshake's broker certificate was refused; null when it was not.</summary>
    public string? Refusal => _refusal;

    /// <summary>The last handshake got as far as accepting the broker's certificate.</summary>
    public bool Accepted => _accepted;

    public void Reset()
    {
        _refusal = null;
        _accepted = false;
    }

    public bool Check(X509Certificate? presented, SslPolicyErrors errors)
    {
        _refusal = Judge(presented, errors);
        _accepted = _refusal is null;
        return _accepted;
    }

    private string? Judge(X509Certificate? presented, SslPolicyErrors errors)
    {
        if (presented is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            return "the broker sent no certificate";
        }

        using var certificate = X509CertificateLoader.LoadCertificate(presented.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = tls.Revocation;
        chain.ChainPolicy.RevocationFlag = X509RevocationFlag.ExcludeRoot;
        if (tls.CertificateAuthority is { } ca)
        {
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(ca);
        }

        chain.Build(certificate);
        var flags = chain.ChainStatus.Aggregate(X509ChainStatusFlags.NoError, (all, status) => all | status.Status);
        foreach (var element in chain.ChainElements)
        {
            flags |= element.ChainElementStatus.Aggregate(X509ChainStatusFlags.NoError, (all, status) => all | status.Status);
        }

        var caSetting = tls.CertificateAuthority is null
            ? $"set {BrokerTls.CaFileKey} to the file of the CA that signed it"
            : $"{BrokerTls.CaFileKey} names '{tls.CertificateAuthority.Subject}': set it to the CA that signed the broker's certificate";
        if (flags.HasFlag(X509ChainStatusFlags.Revoked))
        {
            return $"the broker's certificate '{certificate.Subject}' was revoked by its CA: the broker needs a new certificate (the check follows {BrokerTls.RevocationKey})";
        }

        if (flags.HasFlag(X509ChainStatusFlags.NotTimeValid))
        {
            var now = DateTime.Now;
            var when = now > certificate.NotAfter
                ? "expired on " + certificate.NotAfter.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
                : "is not valid before " + certificate.NotBefore.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            return $"the broker's certificate '{certificate.Subject}' {when}: the broker needs a certificate valid now (or this machine's clock is wrong)";
        }

        if (flags.HasFlag(X509ChainStatusFlags.UntrustedRoot) || flags.HasFlag(X509ChainStatusFlags.PartialChain))
        {
            return $"the broker's certificate '{certificate.Subject}' is signed by a CA this program does not trust ('{certificate.Issuer}'): {caSetting}";
        }

        // Offline checks against the lists this machine holds: a certificate whose list it does not hold passes.
        var unknown = X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation;
        if (tls.Revocation == X509RevocationMode.Offline)
        {
            flags &= ~unknown;
        }

        if ((flags & unknown) != 0)
        {
            return $"the revocation of the broker's certificate '{certificate.Subject}' could not be checked (its CA's revocation list is out of reach): make it reachable, or set {BrokerTls.RevocationKey}=NoCheck on a network without internet access";
        }

        if (flags != X509ChainStatusFlags.NoError)
        {
            return $"the broker's certificate '{certificate.Subject}' failed the check ({flags}): {caSetting}";
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            var names = certificate.GetNameInfo(X509NameType.DnsName, forIssuer: false);
            return $"the broker's certificate is for '{names}', not for '{host}': set Broker:Host to a name the certificate holds";
        }

        return null;
    }
}
