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

    // Headsets of one process try to bind the port one after another, in the order they asked, so the first one made
    // hosts (a teacher beside its students in a classroom window or a test); separate programs race for the port.
    private static readonly Lock AttemptsGate = new();
    private static Task _lastAttempt = Task.CompletedTask;

    private readonly BrokerConfiguration? _hosting;
    private readonly EngineLog _log;

    private BrokerEndpoint(BrokerSettings settings, int port, BrokerConfiguration? hosting, EngineLog log)
    {
        Settings = settings;
        Port = port;
        _hosting = hosting;
        _log = log;
    }

    /// <summary>True in the default set-up, where the headsets on this machine share one embedded broker.</summary>
    public bool MayHostBroker => _hosting is not null;

    public BrokerSettings Settings { get; }

    public int Port { get; }

    /// <summary>The broker this program started at start, once <see cref="StartAsync"/> has ended, if it started one.</summary>
    public EmbeddedBroker? Embedded { get; private set; }

    /// <summary>Where to connect, known at once: in the default set-up the address is the same whoever hosts the broker.</summary>
    public static BrokerEndpoint For(BrokerConfiguration configuration, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        if (configuration.Host is not null)
        {
            log.Info($"Broker: {configuration.Host}:{configuration.Port} as configured ({(configuration.Encrypted ? "TLS" : "plain TCP")}).");
            return new BrokerEndpoint(SettingsFor(configuration, configuration.Host), configuration.Port, null, log);
        }

        return new BrokerEndpoint(SettingsFor(configuration, ConnectAddress(configuration)), configuration.Port, configuration, log);
    }

    /// <summary>The endpoint, with the embedded broker started where the default set-up has it.</summary>
    public static async Task<BrokerEndpoint> OpenAsync(BrokerConfiguration configuration, EngineLog log)
    {
        var endpoint = For(configuration, log);
        await endpoint.StartAsync().ConfigureAwait(false);
        return endpoint;
    }

    /// <summary>
    /// In the default set-up, starts the embedded broker, or finds the port taken and joins the broker there, and says
    /// which in one line; null when it joins or where the broker is configured elsewhere.
    /// </summary>
    public async Task<EmbeddedBroker?> StartAsync()
    {
        if (_hosting is not { } configuration)
        {
            return null;
        }

        var embedded = await TryHostAsync().ConfigureAwait(false);
        Embedded = embedded;
        var where = $"{configuration.ListenAddress}:{configuration.Port}";
        _log.Info(embedded is null
            ? $"Broker: {Settings.Host}:{configuration.Port} is taken; joining the broker that listens there."
            : configuration.ListenTls is { } certificate
                ? $"Broker: started the embedded broker with TLS on {where} (certificate {certificate.Subject}) and plain TCP on {LoopbackHost}:{configuration.Port} for this machine{(configuration.UserName is null ? "" : ", accepting only the configured user")}."
                : $"Broker: started the embedded broker on {where}{(configuration.UserName is null ? "" : ", accepting only the configured user")}.");
        if (embedded is not null && configuration.ListenTls is null && !IPAddress.IsLoopback(configuration.ListenAddress) && configuration.Password is not null)
        {
            _log.Warning($"Broker: the embedded broker serves plain TCP to the network on {where}: the password crosses it in clear; give it Broker:ListenCertificate and Broker:ListenKey for TLS.");
        }

        return embedded;
    }

    /// <summary>Starts the embedded broker where the default set-up has it; null when another listener holds the port.</summary>
    public Task<EmbeddedBroker?> TryHostAsync()
    {
        if (_hosting is not { } configuration)
        {
            return Task.FromResult<EmbeddedBroker?>(null);
        }

        lock (AttemptsGate)
        {
            var attempt = StartAfterAsync(_lastAttempt, configuration);
            _lastAttempt = attempt;
            return attempt;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task<EmbeddedBroker?> StartAfterAsync(Task earlier, BrokerConfiguration configuration)
    {
        await earlier.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return await EmbeddedBroker.TryStartAsync(configuration.ListenAddress, configuration.Port, configuration.UserName, configuration.Password, configuration.ListenTls).ConfigureAwait(false);
    }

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
