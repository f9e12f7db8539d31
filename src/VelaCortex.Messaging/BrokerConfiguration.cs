using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using VelaCortex.Messaging.Settings;

namespace VelaCortex.Messaging;

/// <summary>
/// The section "Broker" of the settings. Without a host the program runs its own broker on the loopback address, or on
/// <see cref="ListenAddress"/> for a classroom network, where it then requires credentials. The password comes from the settings file or the environment (VELACORTEX_Broker__Password), never the command line, and is
/// never part of <see cref="ToString"/> or of an error message.
/// </summary>
public sealed record BrokerConfiguration
{
    public const string Section = "Broker";
    public const int DefaultPort = 1883;
    public const int DefaultConnectionDelayMs = 500;
    public const int DefaultTimeoutMs = 30000;

    /// <summary>The broker's host name; a "HOST:PORT" setting is split at start, so this is the host alone.</summary>
    [Setting("Host", "broker host, optionally HOST:PORT; none: a headset runs the embedded broker, the directory looks on 127.0.0.1", Switch = "--broker")]
    public string? Host { get; init; }

    [Setting("Port", "broker port", Minimum = 1, Maximum = 65535)]
    public int Port { get; init; } = DefaultPort;

    [Setting("Kind", "the kind of broker: rabbitmq carries no room identifier with a '.', which its MQTT plugin reads as a level separator")]
    public BrokerKind Kind { get; init; } = BrokerKind.Mqtt;

    [Setting("User", "user name sent to the broker; the embedded broker then accepts only this user", Switch = "--user")]
    public string? UserName { get; init; }

    [Setting("Password", "password: only from the settings file or the environment", Secret = true)]
    public string? Password { get; init; }

    /// <summary>TLS, the broker's certificate checked against the system's CAs or <see cref="CaFile"/>.</summary>
    [Setting("Encrypted", "connect over TLS; the broker's certificate is checked against the system's CAs or Broker:CaFile")]
    public bool Encrypted { get; init; }

    [Setting("ConnectionDelayMs", "wait before the first connection attempt", Minimum = 0)]
    public int ConnectionDelayMs { get; init; } = DefaultConnectionDelayMs;

    [Setting("TimeoutMs", "connection time-out", Minimum = 1)]
    public int TimeoutMs { get; init; } = DefaultTimeoutMs;

    /// <summary>Where the embedded broker listens; a network address lets the classroom's other devices in.</summary>
    [Setting("ListenAddress", "where the embedded broker listens, e.g. 0.0.0.0 on a classroom network (then Broker:User and Broker:Password are required)")]
    public string ListenAddressText { get; init; } = "127.0.0.1";

    [Setting("ListenCertificate", "the embedded broker's certificate for Broker:ListenAddress (PEM with Broker:ListenKey, or PKCS#12 without a password): the network gets TLS there, this machine plain TCP on 127.0.0.1")]
    public string? ListenCertificate { get; init; }

    [Setting("ListenKey", "PEM private key of Broker:ListenCertificate")]
    public string? ListenKey { get; init; }

    [Setting("CaFile", "PEM or DER file of the CA that signs the broker's certificate, trusted instead of the system's CAs")]
    public string? CaFile { get; init; }

    [Setting("ClientCertificate", "this program's client certificate: PEM (with Broker:ClientKey) or PKCS#12 (.pfx, .p12)")]
    public string? ClientCertificate { get; init; }

    [Setting("ClientKey", "PEM private key of a PEM client certificate")]
    public string? ClientKey { get; init; }

    [Setting("ClientCertificatePassword", "password of a PKCS#12 client certificate: only from the settings file or the environment", Secret = true)]
    public string? ClientCertificatePassword { get; init; }

    [Setting("Revocation", "how the broker's certificate is checked for revocation; a classroom network often has no internet access")]
    public X509RevocationMode Revocation { get; init; } = X509RevocationMode.NoCheck;

    /// <summary>The listen address, checked at start.</summary>
    public IPAddress ListenAddress { get; private init; } = IPAddress.Loopback;

    /// <summary>The embedded broker's certificate, with its key, loaded at start; none serves plain TCP.</summary>
    public X509Certificate2? ListenTls { get; private init; }

    /// <summary>The TLS files loaded at start, so that a missing one stops the program then.</summary>
    public BrokerTls Tls { get; private init; } = BrokerTls.Default;

    public override string ToString()
        => $"{Host ?? "(embedded)"}:{Port}, user {UserName ?? "(none)"}, password {(Password is null ? "(none)" : "(set)")}, {(Encrypted ? "TLS" : "plain TCP")}";

    /// <summary>A host given as "HOST:PORT" split into host and port, which then wins over the port setting.</summary>
    /// <exception cref="SettingsException">The host is not HOST or HOST:PORT with a port from 1 to 65535.</exception>
    public BrokerConfiguration Checked()
    {
        var split = WithHostSplit();
        var listenAddress = split.CheckedListenAddress();
        return split with
        {
            ListenAddress = listenAddress,
            ListenTls = split.CheckedListenTls(listenAddress),
            Tls = BrokerTls.Load(CaFile, ClientCertificate, ClientKey, ClientCertificatePassword, Revocation),
        };
    }

    /// <summary>
    /// The certificate the embedded broker shows the network. It names one address, and the machine's own headsets keep
    /// plain TCP on the loopback address beside it, so it needs this machine's classroom address, not 0.0.0.0.
    /// </summary>
    private X509Certificate2? CheckedListenTls(IPAddress listenAddress)
    {
        const string key = Section + ":ListenCertificate";
        if (ListenCertificate is null)
        {
            return ListenKey is null ? null : throw new SettingsException(Section + ":ListenKey", "a key file needs " + key + ".");
        }

        if (IPAddress.IsLoopback(listenAddress) || listenAddress.Equals(IPAddress.Any))
        {
            throw new SettingsException(key, $"TLS is for the classroom network: set {Section}:ListenAddress to this machine's address there (the one the certificate names), not {listenAddress}.");
        }

        var certificate = BrokerTls.LoadCertificate(key, ListenCertificate, ListenKey, null);
        return certificate.HasPrivateKey ? certificate : throw new SettingsException(key, $"'{ListenCertificate}' holds no private key.");
    }

    /// <summary>A broker that other devices reach must not take anyone who comes along.</summary>
    private IPAddress CheckedListenAddress()
    {
        const string key = Section + ":ListenAddress";
        if (!IPAddress.TryParse(ListenAddressText, out var address))
        {
            throw new SettingsException(key, $"'{ListenAddressText}' is not an IP address (for instance 0.0.0.0 for every network, or this machine's classroom address).");
        }

        if (IPAddress.IsLoopback(address))
        {
            return address;
        }

        if (Host is not null)
        {
            throw new SettingsException(key, "it sets where the embedded broker listens, which runs only without " + Section + ":Host.");
        }

        if (UserName is null || Password is null)
        {
            throw new SettingsException(key, $"listening on {address} lets other devices in: set {Section}:User and {Section}:Password as well.");
        }

        return address;
    }

    private BrokerConfiguration WithHostSplit()
    {
        const string hostKey = Section + ":Host";
        var colon = Host?.LastIndexOf(':') ?? -1;
        if (Host is null || colon < 0)
        {
            return this;
        }

        var host = Host[..colon];
        var portText = Host[(colon + 1)..];
        if (host.Length == 0 || host.Contains(':', StringComparison.Ordinal))
        {
            throw new SettingsException(hostKey, $"'{Host}' is not HOST or HOST:PORT.");
        }

        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new SettingsException(hostKey, $"the port '{portText}' is not a port number (1 to 65535).");
        }

        return this with { Host = host, Port = port };
    }
}
