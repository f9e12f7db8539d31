using Microsoft.Extensions.Configuration;

namespace VelaCortex.RoomDirectory.Service;

/// <summary>
/// The room directory beside an outside broker: reads the school's rooms file and serves the headsets until stopped
/// (Ctrl+C or SIGTERM). Settings from appsettings.json beside the program, then VELACORTEX_Section__Key variables, then
/// --Section:Key=value; a bad one stops it with exit status 2.
/// </summary>
public static class Program
{
    public const int ExitCodeBadSetting = 2;

    public static async Task<int> Main(string[] args)
    {
        DirectoryBroker broker;
        DirectorySettings settings;
        IReadOnlyList<DirectoryRoom> rooms;
        try
        {
            var configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("VELACORTEX_")
                .AddCommandLine(args, new Dictionary<string, string> { ["--broker"] = "Broker:Host", ["--rooms"] = "Directory:RoomsFile" })
                .Build();
            broker = DirectoryBrokerSettings.Read(configuration);
            settings = DirectorySettings.Read(configuration);
            rooms = RoomsFile.Read(settings.RoomsFile);
        }
        catch (DirectorySettingsException error)
        {
            await Console.Error.WriteLineAsync(error.Message).ConfigureAwait(false);
            return ExitCodeBadSetting;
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

        await using var directory = new RoomDirectoryService(broker, rooms, settings, RoomsFile.LastChanged(settings.RoomsFile), log: Console.WriteLine);
        Console.WriteLine($"Directory: {rooms.Count} rooms from {settings.RoomsFile}, broker {broker}.");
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
