using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>Stops the embedded broker when the application quits; created after the receiver, so it stops last.</summary>
public sealed class EmbeddedBrokerLifetime : Component
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    public EmbeddedBroker? Broker { get; set; }

    protected override void OnApplicationQuit()
    {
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
}
