using System.Net;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Where this headset's receiver connects: the configured broker, or else a broker of its own on 127.0.0.1 (or the
/// classroom's listen address), or, when that port is taken, whatever broker listens there (so a second instance joins
/// the first one's classroom, and can take the broker over when that instance ends).
/// </summary>
public sealed class BrokerEndpoint : IAsyncDisposable
{
    public const string LoopbackHost = "127.0.0.1";

    private readonly BrokerConfiguration? _hosting;

    private BrokerEndpoint(BrokerSettings settings, int port, EmbeddedBroker? embedded, BrokerConfiguration? hosting)
    {
        Settings = settings;
        Port = port;
        Embedded = embedded;
        _hosting = hosting;
    }

    /// <summary>True in the default set-up, where the headsets on this machine share one embedded broker.</summary>
    public bool MayHostBroker => _hosting is not null;

    public BrokerSettings Settings { get; }

    public int Port { get; }

    /// <summary>The broker this program started, if it started one.</summary>
    public EmbeddedBroker? Embedded { get; }

    public static async Task<BrokerEndpoint> OpenAsync(BrokerConfiguration configuration, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        if (configuration.Host is not null)
        {
            log.Info($"Broker: {configuration.Host}:{configuration.Port} as configured ({(configuration.Encrypted ? "TLS" : "plain TCP")}).");
            return new BrokerEndpoint(SettingsFor(configuration, configuration.Host), configuration.Port, null, null);
        }

        var embedded = await StartEmbeddedAsync(configuration).ConfigureAwait(false);
        var address = ConnectAddress(configuration);
        var where = $"{configuration.ListenAddress}:{configuration.Port}";
        log.Info(embedded is null
            ? $"Broker: {address}:{configuration.Port} is taken; joining the broker that listens there."
            : configuration.ListenTls is { } certificate
                ? $"Broker: started the embedded broker with TLS on {where} (certificate {certificate.Subject}) and plain TCP on {LoopbackHost}:{configuration.Port} for this machine{(configuration.UserName is null ? "" : ", accepting only the configured user")}."
                : $"Broker: started the embedded broker on {where}{(configuration.UserName is null ? "" : ", accepting only the configured user")}.");
        if (embedded is not null && configuration.ListenTls is null && !IPAddress.IsLoopback(configuration.ListenAddress) && configuration.Password is not null)
        {
            log.Warning($"Broker: the embedded broker serves plain TCP to the network on {where}: the password crosses it in clear; give it Broker:ListenCertificate and Broker:ListenKey for TLS.");
        }
        return new BrokerEndpoint(SettingsFor(configuration, address), configuration.Port, embedded, configuration);
    }

    /// <summary>Starts the embedded broker where the default set-up has it; null when another listener holds the port.</summary>
    public Task<EmbeddedBroker?> TryHostAsync()
        => _hosting is null ? Task.FromResult<EmbeddedBroker?>(null) : StartEmbeddedAsync(_hosting);

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static Task<EmbeddedBroker?> StartEmbeddedAsync(BrokerConfiguration configuration)
        => EmbeddedBroker.TryStartAsync(configuration.ListenAddress, configuration.Port, configuration.UserName, configuration.Password, configuration.ListenTls);

    /// <summary>
    /// A broker on every address, or one with TLS for the network, is reached on the loopback one; one on a single
    /// address, there.
    /// </summary>
    private static string ConnectAddress(BrokerConfiguration configuration)
        => configuration.ListenTls is not null || configuration.ListenAddress.Equals(IPAddress.Any) || IPAddress.IsLoopback(configuration.ListenAddress)
            ? LoopbackHost
            : configuration.ListenAddress.ToString();

    private static BrokerSettings SettingsFor(BrokerConfiguration configuration, string host)
        => new(host, configuration.UserName, configuration.Password, configuration.Encrypted);
}
