using System.Diagnostics;
using VelaCortex.Desktop.Tests.Messaging;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

/// <summary>The stand-alone directory program beside mosquitto, as the README starts it.</summary>
public sealed class DirectoryProgramTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-directory-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task Beside_mosquitto_it_publishes_the_schools_rooms_counts_a_heartbeat_and_stops_cleanly_on_sigterm()
    {
        await using var server = await TestBroker.StartAsync("mosquitto");
        var rooms = Path.Combine(_directory, "rooms.json");
        await File.WriteAllTextAsync(rooms, """{ "rooms": [ { "id": "11", "name": "Dissection" }, { "id": "12", "name": "Imaging" } ] }""");
        using var program = Start("--broker", "127.0.0.1:" + server.Port, "--rooms", rooms);
        await using var watcher = await OutsideClient.ConnectAsync(server.Port);
        await watcher.SubscribeAsync("velacortex/multiuser/roomlist");
        await watcher.SubscribeAsync("velacortex/+/numConnected");
        await Until(() => watcher.Received.Any(m => m.Topic == "velacortex/multiuser/roomlist"), "the room list");
        var list = Classroom.Rooms.RoomData.Parse(watcher.Received.First(m => m.Topic == "velacortex/multiuser/roomlist").Payload);
        Assert.Equal(["room11_Dissection", "room12_Imaging"], list.rooms.Select(r => r.Identifier));

        await watcher.PublishAsync("velacortex/room12_Imaging/pulse", "student-1");
        await Until(() => watcher.Received.Any(m => m.Topic == "velacortex/room12_Imaging/numConnected" && m.Payload == "1"), "the count");

        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
        {
            await term.WaitForExitAsync();
        }

        Assert.True(program.WaitForExit(10_000), "the directory did not stop on SIGTERM");
        Assert.Equal(0, program.ExitCode);
    }

    [Theory]
    [InlineData("Directory:RoomsFile", "--rooms", "/nonexistent/rooms.json")]
    [InlineData("Broker:Port", "--Broker:Port", "0")]
    [InlineData("Directory:MissedHeartbeats", "--Directory:MissedHeartbeats", "many")]
    public void A_bad_setting_stops_it_at_start_naming_the_setting(string setting, string option, string value)
    {
        using var program = Start(option, value);
        Assert.True(program.WaitForExit(30_000));
        Assert.Equal(2, program.ExitCode);
        Assert.Contains($"'{setting}'", program.StandardError.ReadToEnd(), StringComparison.Ordinal);
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velacortex-directory.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static Task Until(Func<bool> condition, string what) => Eventually.WithinSecondsAsync(condition, 20, what);
}
