using System.Globalization;

namespace VelaCortex.Messaging;

/// <summary>
/// How a <see cref="BrokerLink"/> reaches its broker and keeps the link healthy. The credentials come from the settings
/// or the environment only; the password never appears in <see cref="ToString"/>.
/// </summary>
public sealed record BrokerLinkOptions
{
    public BrokerLinkOptions(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        Host = host;
        Port = port;
    }

    public string Host { get; }

    public int Port { get; }

    public bool Encrypted { get; init; }

    public BrokerTls Tls { get; init; } = BrokerTls.Default;

    public string? UserName { get; init; }

    public string? Password { get; init; }

    /// <summary>The MQTT keep-alive the broker holds the link to.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long one connection attempt, and a QoS 1 send, may wait for the broker's answer.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromMilliseconds(BrokerConfiguration.DefaultTimeoutMs);

    /// <summary>Between two failed connection attempts; after a loss the first attempt is at once.</summary>
    public TimeSpan RetryWait { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// How often the link proves that the broker still answers. A busy link never idles long enough for the MQTT
    /// keep-alive to notice a half-open connection, so the link pings on its own.
    /// </summary>
    public TimeSpan AliveCheckPeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether the link logs its failed attempts itself; off where the owner reports them in its own words.</summary>
    public bool LogsFailures { get; init; } = true;

    /// <summary>How long a ping's answer may take before the link is taken as lost.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Sends waiting for the broker at most; beyond this the oldest is dropped, so a stalled link cannot eat the memory.</summary>
    public int SendQueueCapacity { get; init; } = 4096;

    public string Where => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The link the Broker section describes; <paramref name="hostWithout"/> when it names no host.</summary>
    public static BrokerLinkOptions From(BrokerConfiguration broker, string hostWithout)
    {
        ArgumentNullException.ThrowIfNull(broker);
        return new BrokerLinkOptions(broker.Host ?? hostWithout, broker.Port)
        {
            Encrypted = broker.Encrypted,
            Tls = broker.Tls,
            UserName = broker.UserName,
            Password = broker.Password,
            ConnectTimeout = TimeSpan.FromMilliseconds(broker.TimeoutMs),
        };
    }

    public override string ToString()
        => $"{Where}, user {UserName ?? "(none)"}, password {(Password is null ? "(none)" : "(set)")}, {(Encrypted ? "TLS" : "plain TCP")}";
}
