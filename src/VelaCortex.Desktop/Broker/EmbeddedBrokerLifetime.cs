using System.Net.Sockets;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Owns the embedded broker of this headset: takes up the start that the scene began in the background, stops the
/// broker after quit (created after the receiver, so it stops last) and, in the default set-up, takes the broker over
/// when the headset that hosted it has gone: once the receiver has been reconnecting for a while and the port is free,
/// this headset starts the broker itself and the classroom goes on. Starting and stopping never hold a frame.
/// </summary>
public sealed class EmbeddedBrokerLifetime : Component
{
    private const float CheckSeconds = 1f;

    /// <summary>Checks in a row that find the receiver reconnecting before this headset starts the broker.</summary>
    private const int SearchingChecksBeforeTakeOver = 2;

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);
    private int _searchingChecks;
    private string? _lastHostingError;
    private Task<EmbeddedBroker?>? _takingOver;

    public EmbeddedBroker? Broker { get; private set; }

    /// <summary>Where the broker is started when it is gone; null where the broker is configured elsewhere.</summary>
    public BrokerEndpoint? Endpoint { get; set; }

    /// <summary>The start of the broker that the scene began, whose broker this lifetime owns once it has ended.</summary>
    public Task<EmbeddedBroker?>? Starting { get; set; }

    public MQTTReceiver? Receiver { get; set; }

    /// <summary>
    /// Told when this headset hosts the broker, at start or (true) taking it over, so what runs beside the broker
    /// moves with it.
    /// </summary>
    public Action<EmbeddedBroker, bool>? Hosted { get; set; }

    protected override void OnStart()
    {
        if (Endpoint is { MayHostBroker: true } && Receiver is not null)
        {
            StartRepeating(CheckBroker, CheckSeconds, CheckSeconds);
        }
    }

    protected override void OnFrame()
    {
        if (Starting is { IsCompleted: true } starting)
        {
            Starting = null;
            TakeUp(starting, tookOver: false);
        }

        if (_takingOver is { IsCompleted: true } takingOver)
        {
            _takingOver = null;
            TakeUp(takingOver, tookOver: true);
        }
    }

    protected override void OnApplicationQuit()
    {
        CancelRepeating(CheckBroker);
        var broker = Broker;
        var pending = Starting ?? _takingOver;
        Broker = null;
        Starting = null;
        _takingOver = null;
        if (broker is null && pending is null)
        {
            return;
        }

        var log = Scene.Log;
        Scene.App.StopAfterQuit(() => StopAsync(broker, pending, log));
    }

    /// <summary>Stops the broker, or the one a start still under way brings, within the stop's time.</summary>
    private static async Task StopAsync(EmbeddedBroker? broker, Task<EmbeddedBroker?>? pending, EngineLog log)
    {
        try
        {
            broker ??= pending is null ? null : await pending.ConfigureAwait(false);
            if (broker is null)
            {
                return;
            }

            var stopping = broker.DisposeAsync().AsTask();
            if (await Task.WhenAny(stopping, Task.Delay(StopWait)).ConfigureAwait(false) != stopping)
            {
                log.Warning($"Broker: the embedded broker did not stop within {StopWait.TotalSeconds:0} s.");
                return;
            }

            await stopping.ConfigureAwait(false);
            log.Info("Broker: the embedded broker stopped.");
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            log.Warning("Broker: the embedded broker did not stop cleanly: " + ex.Message);
        }
    }

    private void CheckBroker()
    {
        if (Broker is not null || Starting is not null || _takingOver is not null || Receiver is not { isSearching: true } || Endpoint is null)
        {
            _searchingChecks = 0;
            return;
        }

        if (++_searchingChecks < SearchingChecksBeforeTakeOver)
        {
            return;
        }

        // Several headsets may try at once: the first to bind the port hosts, the others find it taken and join.
        _searchingChecks = 0;
        _takingOver = Endpoint.TryHostAsync();
    }

    private void TakeUp(Task<EmbeddedBroker?> start, bool tookOver)
    {
        if (start.Exception?.InnerException is SocketException error)
        {
            // The listen address may be gone with the network; the next check tries again.
            if (error.Message != _lastHostingError)
            {
                Scene.Log.Warning((tookOver ? "Broker: could not start the embedded broker in place of the one that was gone: " : "Broker: could not start the embedded broker: ") + error.Message);
            }

            _lastHostingError = error.Message;
            return;
        }

        Broker = start.GetAwaiter().GetResult();
        if (Broker is null)
        {
            return;
        }

        if (tookOver)
        {
            Scene.Log.Warning($"Broker: the classroom's broker on {Broker.Address}:{Broker.Port} was gone; this headset hosts it now.");
        }

        Hosted?.Invoke(Broker, tookOver);
    }
}
