using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The section "Broker" of the configuration. Without a host the program runs its own broker on the loopback
/// address, or on <see cref="ListenAddress"/> for a classroom network, where it then requires credentials. The password is read from the settings file or the environment (VELACORTEX_Broker__Password) and is
/// never part of <see cref="ToString"/> or of an error message.
/// </summary>
public sealed class BrokerConfiguration
{
    public const string Section = "Broker";
    public const int DefaultPort = 1883;
    public const int DefaultConnectionDelayMs = 500;
    public const int DefaultTimeoutMs = 30000;

    public string? Host { get; init; }

    public int Port { get; init; } = DefaultPort;

    public string? UserName { get; init; }

    public string? Password { get; init; }

    /// <summary>TLS with the platform's default certificate checks, for brokers outside this machine.</summary>
    public bool Encrypted { get; init; }

    public int ConnectionDelayMs { get; init; } = DefaultConnectionDelayMs;

    public int TimeoutMs { get; init; } = DefaultTimeoutMs;

    /// <summary>Where the embedded broker listens: the loopback address unless a classroom network is configured.</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>How a TLS connection checks the broker and shows this headset.</summary>
    public BrokerTls Tls { get; init; } = BrokerTls.Default;

    /// <exception cref="SettingsException">A value is out of range or no number.</exception>
    public static BrokerConfiguration Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var port = ReadInteger(section, "Port", DefaultPort, 1, 65535);
        var host = Blank(section["Host"]);
        if (host is not null)
        {
            (host, port) = SplitHostPort(host, port);
        }

        var userName = Blank(section["User"]);
        var password = string.IsNullOrEmpty(section["Password"]) ? null : section["Password"];
        return new BrokerConfiguration
        {
            Host = host,
            Port = port,
            UserName = userName,
            Password = password,
            ListenAddress = ReadListenAddress(section, host, userName, password),
            Tls = BrokerTls.Load(Blank(section["CaFile"]), Blank(section["ClientCertificate"]), Blank(section["ClientKey"]), section["ClientCertificatePassword"], Blank(section["Revocation"])),
            Encrypted = ReadBoolean(section, "Encrypted"),
            ConnectionDelayMs = ReadInteger(section, "ConnectionDelayMs", DefaultConnectionDelayMs, 0, int.MaxValue),
            TimeoutMs = ReadInteger(section, "TimeoutMs", DefaultTimeoutMs, 1, int.MaxValue),
        };
    }

    public override string ToString()
        => $"{Host ?? "(embedded)"}:{Port}, user {UserName ?? "(none)"}, password {(Password is null ? "(none)" : "(set)")}, {(Encrypted ? "TLS" : "plain TCP")}";

    /// <summary>A broker that other devices reach must not take anyone who comes along.</summary>
    private static IPAddress ReadListenAddress(IConfigurationSection section, string? host, string? userName, string? password)
    {
        const string key = Section + ":ListenAddress";
        var text = Blank(section["ListenAddress"]);
        if (text is null)
        {
            return IPAddress.Loopback;
        }

        if (!IPAddress.TryParse(text, out var address))
        {
            throw new SettingsException(key, $"'{text}' is not an IP address (for instance 0.0.0.0 for every network, or this machine's classroom address).");
        }

        if (host is not null)
        {
            throw new SettingsException(key, "it sets where the embedded broker listens, which runs only without " + Section + ":Host.");
        }

        if (!IPAddress.IsLoopback(address) && (userName is null || password is null))
        {
            throw new SettingsException(key, $"listening on {address} lets other devices in: set {Section}:User and {Section}:Password as well.");
        }

        return address;
    }

    private static (string Host, int Port) SplitHostPort(string value, int port)
    {
        var colon = value.LastIndexOf(':');
        if (colon < 0)
        {
            return (value, port);
        }

        var host = value[..colon];
        var portText = value[(colon + 1)..];
        if (host.Length == 0 || host.Contains(':', StringComparison.Ordinal))
        {
            throw new SettingsException(Section + ":Host", $"'{value}' is not HOST or HOST:PORT.");
        }

        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed is < 1 or > 65535)
        {
            throw new SettingsException(Section + ":Host", $"the port '{portText}' is not a port number (1 to 65535).");
        }

        return (host, parsed);
    }

    private static int ReadInteger(IConfigurationSection section, string key, int fallback, int min, int max)
    {
        var text = Blank(section[key]);
        if (text is null)
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new SettingsException(Section + ":" + key, $"'{text}' is not a whole number from {min} to {max}.");
        }

        return value;
    }

    private static bool ReadBoolean(IConfigurationSection section, string key)
    {
        var text = Blank(section[key]);
        if (text is null)
        {
            return false;
        }

        return bool.TryParse(text, out var value) ? value : throw new SettingsException(Section + ":" + key, $"'{text}' is not true or false.");
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
