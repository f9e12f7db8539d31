using VelaCortex.Messaging.Settings;

namespace VelaCortex.RoomDirectory.Service;

/// <summary>
/// The room directory beside an outside broker: reads the school's rooms file and serves the headsets until stopped
/// (Ctrl+C or SIGTERM). Settings as the headset reads them (appsettings.json beside the program, then
/// VELACORTEX_Section__Key variables, then the command line); an unknown or bad one stops it with exit status 2.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (CommandLineReader.AsksForHelp(args))
        {
            await Console.Out.WriteAsync(DirectoryServiceSettings.Help()).ConfigureAwait(false);
            return 0;
        }

        DirectoryServiceSettings settings;
        DirectorySettings directorySettings;
        IReadOnlyList<DirectoryRoom> rooms;
        try
        {
            settings = DirectoryServiceSettings.Load(args);
            directorySettings = settings.Directory.ToDirectorySettings();
            rooms = settings.Directory.ReadRooms(settings.Broker.Kind);
        }
        catch (SettingsException error)
        {
            await Console.Error.WriteLineAsync(error.Message).ConfigureAwait(false);
            await Console.Error.WriteLineAsync(SettingsHelp.UsageLine(DirectoryServiceSettings.ProgramName, DirectoryServiceSettings.Catalog)).ConfigureAwait(false);
            return SettingSources.ExitCodeBadSetting;
        }

        using var stopping = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopping.Cancel();
        };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stopping.Cancel();
        });

        var link = settings.Link;
        await using var directory = new RoomDirectoryService(link, rooms, directorySettings, RoomsFile.LastChanged(directorySettings.RoomsFile), log: Console.WriteLine);
        Console.WriteLine($"Directory: {rooms.Count} rooms from {directorySettings.RoomsFile}, broker {link}.");
        directory.Start();
        try
        {
            await Task.Delay(Timeout.Infinite, stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("Directory: stopping.");
        }

        return 0;
    }
}
