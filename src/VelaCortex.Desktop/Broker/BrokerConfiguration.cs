using System.Globalization;
using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The section "Broker" of the settings. Without a host the program runs its own broker on the loopback address. The
/// password comes from the settings file or the environment (VELACORTEX_Broker__Password), never the command line, and is
/// never part of <see cref="ToString"/> or of an error message.
/// </summary>
public sealed record BrokerConfiguration
{
    public const string Section = "Broker";
    public const int DefaultPort = 1883;
    public const int DefaultConnectionDelayMs = 500;
    public const int DefaultTimeoutMs = 30000;

    /// <summary>The broker's host name; a "HOST:PORT" setting is split at start, so this is the host alone.</summary>
    [Setting("Host", "broker host, optionally HOST:PORT; none: the embedded broker", Switch = "--broker")]
    public string? Host { get; init; }

    [Setting("Port", "broker port", Minimum = 1, Maximum = 65535)]
    public int Port { get; init; } = DefaultPort;

    [Setting("User", "user name sent to the broker; the embedded broker then accepts only this user", Switch = "--user")]
    public string? UserName { get; init; }

    [Setting("Password", "password: only from the settings file or the environment", Secret = true)]
    public string? Password { get; init; }

    /// <summary>TLS with the platform's default certificate checks, for brokers outside this machine.</summary>
    [Setting("Encrypted", "connect over TLS with the platform's certificate checks")]
    public bool Encrypted { get; init; }

    [Setting("ConnectionDelayMs", "wait before the first connection attempt", Minimum = 0)]
    public int ConnectionDelayMs { get; init; } = DefaultConnectionDelayMs;

    [Setting("TimeoutMs", "connection time-out", Minimum = 1)]
    public int TimeoutMs { get; init; } = DefaultTimeoutMs;

    public override string ToString()
        => $"{Host ?? "(embedded)"}:{Port}, user {UserName ?? "(none)"}, password {(Password is null ? "(none)" : "(set)")}, {(Encrypted ? "TLS" : "plain TCP")}";

    /// <summary>A host given as "HOST:PORT" split into host and port, which then wins over the port setting.</summary>
    /// <exception cref="SettingsException">The host is not HOST or HOST:PORT with a port from 1 to 65535.</exception>
    internal BrokerConfiguration Checked()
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
