using System.Net.Sockets;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Owns the embedded broker of this headset: stops it when the application quits (created after the receiver, so it
/// stops last) and, in the default set-up, takes the broker over when the headset that hosted it has gone: once the
/// receiver has been reconnecting for a while and the port is free, this headset starts the broker itself and the
/// classroom goes on.
/// </summary>
public sealed class EmbeddedBrokerLifetime : Component
{
    private const float CheckSeconds = 1f;

    /// <summary>Checks in a row that find the receiver reconnecting before this headset starts the broker.</summary>
    private const int SearchingChecksBeforeTakeOver = 2;

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);
    private int _searchingChecks;
    private string? _lastHostingError;

    public EmbeddedBroker? Broker { get; set; }

    /// <summary>Where the broker is started when it is gone; null where the broker is configured elsewhere.</summary>
    public BrokerEndpoint? Endpoint { get; set; }

    public MQTTReceiver? Receiver { get; set; }

    /// <summary>Told when this headset takes the broker over, so what runs beside the broker moves with it.</summary>
    public Action<EmbeddedBroker>? Hosted { get; set; }

    protected override void OnStart()
    {
        if (Endpoint is { MayHostBroker: true } && Receiver is not null)
        {
            StartRepeating(CheckBroker, CheckSeconds, CheckSeconds);
        }
    }

    protected override void OnApplicationQuit()
    {
        CancelRepeating(CheckBroker);
        var broker = Broker;
        Broker = null;
        if (broker is null)
        {
            return;
        }

        var stopping = broker.DisposeAsync().AsTask();
        MainThreadBlock.Wait(Task.WhenAny(stopping, Task.Delay(StopWait)));
        Scene.Log.Info("Broker: the embedded broker stopped.");
    }

    private void CheckBroker()
    {
        if (Broker is not null || Receiver is not { isSearching: true } || Endpoint is null)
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
        try
        {
            Broker = MainThreadBlock.Wait(Endpoint.TryHostAsync());
        }
        catch (SocketException ex)
        {
            // The listen address may be gone with the network; the next check tries again.
            if (ex.Message != _lastHostingError)
            {
                Scene.Log.Warning("Broker: could not start the embedded broker in place of the one that was gone: " + ex.Message);
            }

            _lastHostingError = ex.Message;
            return;
        }

        if (Broker is not null)
        {
            Scene.Log.Warning($"Broker: the classroom's broker on {Broker.Address}:{Broker.Port} was gone; this headset hosts it now.");
            Hosted?.Invoke(Broker);
        }
    }
}
