using System.Net;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Where this headset's receiver connects: the configured broker, or else a broker of its own on 127.0.0.1, or,
/// when that port is taken, whatever broker listens there (so a second instance joins the first one's classroom).
/// </summary>
public sealed class BrokerEndpoint : IAsyncDisposable
{
    public const string LoopbackHost = "127.0.0.1";

    private BrokerEndpoint(BrokerSettings settings, int port, EmbeddedBroker? embedded)
    {
        Settings = settings;
        Port = port;
        Embedded = embedded;
    }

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
            return new BrokerEndpoint(SettingsFor(configuration, configuration.Host), configuration.Port, null);
        }

        var embedded = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, configuration.Port, configuration.UserName, configuration.Password).ConfigureAwait(false);
        log.Info(embedded is not null
            ? $"Broker: started the embedded broker on {LoopbackHost}:{configuration.Port}{(configuration.UserName is null ? "" : ", accepting only the configured user")}."
            : $"Broker: {LoopbackHost}:{configuration.Port} is taken; joining the broker that listens there.");
        return new BrokerEndpoint(SettingsFor(configuration, LoopbackHost), configuration.Port, embedded);
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static BrokerSettings SettingsFor(BrokerConfiguration configuration, string host)
        => new(host, configuration.UserName, configuration.Password, configuration.Encrypted);
}
