using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using VelaCortex.Messaging.Settings;

namespace VelaCortex.Messaging;

/// <summary>
/// How a TLS connection to the broker is checked: a private CA that signs the broker's certificate (trusted instead of
/// the system's CAs), a client certificate the broker may ask for, and how revocation is checked. A classroom network
/// often has no internet access, where an online revocation check can never succeed; hence no check by default.
/// </summary>
public sealed class BrokerTls
{
    public const string CaFileKey = "Broker:CaFile";
    public const string ClientCertificateKey = "Broker:ClientCertificate";
    public const string ClientKeyKey = "Broker:ClientKey";
    public const string ClientCertificatePasswordKey = "Broker:ClientCertificatePassword";
    public const string RevocationKey = "Broker:Revocation";

    public static readonly BrokerTls Default = new(null, null, X509RevocationMode.NoCheck);

    public BrokerTls(X509Certificate2? certificateAuthority, X509Certificate2? clientCertificate, X509RevocationMode revocation)
    {
        CertificateAuthority = certificateAuthority;
        ClientCertificate = clientCertificate;
        Revocation = revocation;
    }

    /// <summary>The only CA the broker's certificate may chain to; the system's CAs when null.</summary>
    public X509Certificate2? CertificateAuthority { get; }

    /// <summary>With its private key.</summary>
    public X509Certificate2? ClientCertificate { get; }

    public X509RevocationMode Revocation { get; }

    /// <summary>Loads the files the settings name.</summary>
    /// <param name="keyFile">The PEM private key of a PEM client certificate; none for a PKCS#12 file (.pfx, .p12).</param>
    /// <exception cref="SettingsException">A file is missing or unreadable, or a key comes without its certificate.</exception>
    public static BrokerTls Load(string? caFile, string? clientCertificateFile, string? keyFile, string? pfxPassword, X509RevocationMode revocation)
    {
        var ca = caFile is null ? null : LoadFile(CaFileKey, caFile, () => X509CertificateLoader.LoadCertificateFromFile(caFile));
        X509Certificate2? client = null;
        if (clientCertificateFile is not null)
        {
            client = LoadCertificate(ClientCertificateKey, clientCertificateFile, keyFile, pfxPassword);
            if (!client.HasPrivateKey)
            {
                throw new SettingsException(ClientCertificateKey, $"'{clientCertificateFile}' holds no private key.");
            }
        }
        else if (keyFile is not null)
        {
            throw new SettingsException(ClientKeyKey, "a key file needs " + ClientCertificateKey + ".");
        }

        return new BrokerTls(ca, client, revocation);
    }

    /// <summary>A certificate with its key: PKCS#12 (.pfx, .p12) alone, or PEM with its key file.</summary>
    /// <exception cref="SettingsException">A file is missing or unreadable, or a PEM certificate comes without its key.</exception>
    public static X509Certificate2 LoadCertificate(string key, string certificateFile, string? keyFile, string? pfxPassword)
    {
        ArgumentNullException.ThrowIfNull(certificateFile);
        var keySetting = key == ClientCertificateKey ? ClientKeyKey : key.Replace("Certificate", "Key", StringComparison.Ordinal);
        return IsPkcs12(certificateFile)
            ? LoadFile(key, certificateFile, () => X509CertificateLoader.LoadPkcs12FromFile(certificateFile, pfxPassword))
            : LoadFile(key, certificateFile + " with " + keyFile,
                () => X509Certificate2.CreateFromPemFile(certificateFile, keyFile ?? throw new SettingsException(keySetting, "a PEM certificate needs its private key file.")));
    }

    public override string ToString()
        => $"CA {CertificateAuthority?.Subject ?? "(system)"}, client certificate {ClientCertificate?.Subject ?? "(none)"}, revocation {Revocation}";

    private static bool IsPkcs12(string path)
        => path.EndsWith(".pfx", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".p12", StringComparison.OrdinalIgnoreCase);

    private static X509Certificate2 LoadFile(string key, string path, Func<X509Certificate2> load)
    {
        try
        {
            return load();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            throw new SettingsException(key, $"'{path}' could not be read as a certificate or key: {ex.Message}");
        }
    }
}
