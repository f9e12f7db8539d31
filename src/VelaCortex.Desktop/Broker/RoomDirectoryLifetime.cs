using VelaCortex.Engine;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Runs the room directory beside the embedded broker this headset hosts, from the start or from a take-over, until quit;
/// created before the broker's lifetime, so it stops first (after quit, in the background).
/// </summary>
public sealed class RoomDirectoryLifetime : Component
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    public RoomDirectoryService? Service { get; private set; }

    /// <summary>The headset's settings: the directory's, its rooms and the broker credentials.</summary>
    public Configuration.DesktopSettings? Settings { get; init; }

    /// <summary>Starts the directory on the embedded broker; once, whatever later take-overs say.</summary>
    public void Host(EmbeddedBroker broker)
    {
        ArgumentNullException.ThrowIfNull(broker);
        var settings = Settings ?? throw new InvalidOperationException("The directory's lifetime was given no settings.");
        if (Service is not null)
        {
            return;
        }

        var log = Scene.Log;
        var directory = settings.RoomDirectory.ToDirectorySettings();
        Service = new RoomDirectoryService(new BrokerLinkOptions(BrokerEndpoint.LoopbackHost, broker.Port) { UserName = settings.Broker.UserName, Password = settings.Broker.Password },
            settings.DirectoryRooms, directory, RoomsFile.LastChanged(directory.RoomsFile), log: log.Info);
        Service.Start();
        log.Info($"Directory: {settings.DirectoryRooms.Count} rooms from {directory.RoomsFile}.");
    }

    protected override void OnApplicationQuit()
    {
        var directory = Service;
        Service = null;
        if (directory is not null)
        {
            Scene.App.StopAfterQuit(() => Task.WhenAny(directory.DisposeAsync().AsTask(), Task.Delay(StopWait)));
        }
    }
}
