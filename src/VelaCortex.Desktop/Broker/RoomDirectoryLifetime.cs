using VelaCortex.RoomDirectory;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>Runs the room directory beside the embedded broker from start to quit; created before the broker's lifetime, so it stops first.</summary>
public sealed class RoomDirectoryLifetime : Component
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    public RoomDirectoryService? Service { get; private set; }

    /// <summary>Starts a directory on the embedded broker with the headset's directory settings.</summary>
    public void Host(EmbeddedBroker broker, Configuration.DesktopSettings settings, string? userName, string? password)
    {
        ArgumentNullException.ThrowIfNull(broker);
        ArgumentNullException.ThrowIfNull(settings);
        var log = Scene.Log;
        var directory = settings.RoomDirectory.ToDirectorySettings();
        Service = new RoomDirectoryService(new DirectoryBroker(BrokerEndpoint.LoopbackHost, broker.Port, userName, password),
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
            MainThreadBlock.Wait(Task.WhenAny(directory.DisposeAsync().AsTask(), Task.Delay(StopWait)));
        }
    }
}
