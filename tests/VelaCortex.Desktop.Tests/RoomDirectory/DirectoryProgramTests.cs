/*
 * Runs velacortex-directory.dll as a child process through dotnet and judges it only from outside,
 * by the MQTT messages a separate client receives, its exit code and its output streams. The tests
 * that publish rooms first bring up a broker, then write rooms.json into a temporary directory,
 * and only then start the program, since its arguments name both. Start launches the process with
 * both output streams redirected, and Until polls for up to 20 seconds, because the process runs
 * at its own pace. The remaining tests need no broker: they check refused settings and the help
 * text.
 */
using System.Diagnostics;
using VelaCortex.Desktop.Tests.Broker;
using VelaCortex.Desktop.Tests.Messaging;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

/// <summary>The stand-alone directory program beside mosquitto, as the README starts it.</summary>
[Trait("Category", "Integration")]
public sealed class DirectoryProgramTests(TestCertificates certificates) : IClassFixture<TestCertificates>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test writes its rooms.json
    /// into a directory of its own, which Dispose removes afterwards.
    /// </summary>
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
        // An identifier is "room", the id, an underscore and the name, so id 11 with name
        // Dissection gives room11_Dissection, in the order of the file.
        Assert.Equal(["room11_Dissection", "room12_Imaging"], list.rooms.Select(r => r.Identifier));

        await watcher.PublishAsync("velacortex/room12_Imaging/pulse", "student-1");
        await Until(() => watcher.Received.Any(m => m.Topic == "velacortex/room12_Imaging/numConnected" && m.Payload == "1"), "the count");

        // Process.Kill would end the program on Unix without letting it react, so the kill command
        // delivers the SIGTERM whose handling is under test.
        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
        {
            await term.WaitForExitAsync();
        }

        // ExitCode throws while the process is still running, so the wait has to succeed before
        // the code is read.
        Assert.True(program.WaitForExit(10_000), "the directory did not stop on SIGTERM");
        Assert.Equal(0, program.ExitCode);
    }

    [SkippableFact]
    public async Task Behind_a_private_ca_broker_that_asks_for_a_client_certificate_it_connects_with_the_tls_settings_and_publishes()
    {
        TestCertificates.SkipUnlessInstalled();
        // The broker gets a second, plain port for the watcher, which connects without TLS while
        // the program has to come in through the encrypted one.
        var watchPort = FreePort.Next();
        using var mosquitto = MosquittoBroker.StartTls(certificates.ServerCertificate, certificates.ServerKey, clientCaFile: certificates.CaFile, plainPort: watchPort);
        var rooms = Path.Combine(_directory, "rooms.json");
        await File.WriteAllTextAsync(rooms, """{ "rooms": [ { "id": "21", "name": "Histology" } ] }""");
        using var program = Start(
            "--broker", "127.0.0.1:" + mosquitto.Port,
            "--rooms", rooms,
            "--Broker:Encrypted=true",
            "--Broker:CaFile=" + certificates.CaFile,
            "--Broker:ClientCertificate=" + certificates.ClientCertificate,
            "--Broker:ClientKey=" + certificates.ClientKey);
        await using var watcher = await OutsideClient.ConnectAsync(watchPort);
        await watcher.SubscribeAsync("velacortex/multiuser/roomlist");
        await watcher.SubscribeAsync("velacortex/+/numConnected");

        // No heartbeat is sent here, so any count will do; First below throws if the room list has
        // not arrived by the time the count has.
        await Until(() => watcher.Received.Any(m => m.Topic == "velacortex/room21_Histology/numConnected"), "the room's count over TLS");
        var list = Classroom.Rooms.RoomData.Parse(watcher.Received.First(m => m.Topic == "velacortex/multiuser/roomlist").Payload);
        Assert.Equal(["room21_Histology"], list.rooms.Select(r => r.Identifier));
        // A clean stop is not under test here, so the process is simply ended.
        program.Kill();
    }

    /// <summary>
    /// The first value is the name expected in the message, which can differ from the switch typed:
    /// --rooms is reported as Directory:RoomsFile, while an unknown switch such as --brokr is
    /// reported as typed.
    /// </summary>
    [Theory]
    [InlineData("Directory:RoomsFile", "--rooms", "/nonexistent/rooms.json")]
    [InlineData("Broker:Port", "--Broker:Port", "0")]
    [InlineData("Directory:MissedHeartbeats", "--Directory:MissedHeartbeats", "many")]
    [InlineData("Broker:Hots", "--Broker:Hots", "broker.school.lan")]
    [InlineData("--brokr", "--brokr", "broker.school.lan")]
    [InlineData("Broker:Password", "--Broker:Password", "secret")]
    [InlineData("Broker:CaFile", "--Broker:CaFile", "/nonexistent/ca.crt")]
    public void A_bad_setting_or_switch_stops_it_at_start_in_one_line_naming_it(string setting, string option, string value)
    {
        using var program = Start(option, value);
        Assert.True(program.WaitForExit(30_000));
        Assert.Equal(2, program.ExitCode);
        var lines = program.StandardError.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains($"'{setting}'", lines[0], StringComparison.Ordinal);
        // The Broker:Password row passes this very word as its value, so the message may name the
        // setting but must not repeat what was given for it.
        Assert.DoesNotContain("secret", string.Join('\n', lines), StringComparison.Ordinal);
        Assert.StartsWith("Usage: velacortex-directory ", lines[1], StringComparison.Ordinal);
        Assert.Equal(2, lines.Length);
    }

    [Fact]
    public void Help_lists_every_setting_it_reads_in_aligned_columns_and_exits_0()
    {
        using var program = Start("--help");
        // The output is read to its end before the wait, because a child that fills the redirected
        // pipe blocks until somebody reads it and would then never exit.
        var help = program.StandardOutput.ReadToEnd();
        Assert.True(program.WaitForExit(30_000));
        Assert.Equal(0, program.ExitCode);
        var rows = help.Split('\n').Where(l => l.StartsWith("  Broker:", StringComparison.Ordinal) || l.StartsWith("  Directory:", StringComparison.Ordinal)).ToList();
        // The first word of each row is its key, and the sequences must match in order too, so a
        // setting missing from the help or listed elsewhere fails.
        Assert.Equal(VelaCortex.RoomDirectory.Service.DirectoryServiceSettings.Catalog.All.Select(s => s.Key), rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]));

        // Each row's default starts in the same column.
        var defaults = VelaCortex.RoomDirectory.Service.DirectoryServiceSettings.Catalog.All.Select((s, i) => rows[i].IndexOf("  " + s.DefaultText + "  ", StringComparison.Ordinal)).Distinct();
        // Distinct leaves one value only if all defaults share a column; rows starting at 40 and
        // 42, say, would leave two and fail.
        Assert.Single(defaults);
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
        // The assembly comes first because dotnet takes it as the program to run and hands
        // everything after it on; ArgumentList keeps a path with spaces in one piece.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velacortex-directory.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static Task Until(Func<bool> condition, string what) => Eventually.WithinSecondsAsync(condition, 20, what);
}
