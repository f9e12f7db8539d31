using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;
using VelaCortex.VoiceChat;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The voice server beside the embedded broker this headset hosts, from the start or from a take-over, until quit: it
/// starts murmurd on the broker's listen address, logs in as its SuperUser to make every room's channel, and has the
/// room directory announce the server on every room's "/holoIP". Created after the directory's lifetime, so it stops
/// before the directory.
/// </summary>
internal sealed class VoiceServerLifetime : Component, IAsyncDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);
    private Task? _starting;
    private MurmurServer? _server;
    private VoiceChatSession? _admin;
    private int _hosted;

    public VoiceChatConfiguration? Settings { get; init; }

    /// <summary>The rooms whose channels the server keeps: the directory's and the headset's own.</summary>
    public IReadOnlyList<string> Rooms { get; init; } = [];

    public RoomDirectoryLifetime? Directory { get; init; }

    /// <summary>Holders of this token may mute students in every room's channel.</summary>
    public string? TeacherToken { get; init; }

    /// <summary>Starts the voice server beside <paramref name="broker"/> in the background; once, whatever later take-overs say.</summary>
    public void Host(EmbeddedBroker broker)
    {
        ArgumentNullException.ThrowIfNull(broker);
        if (Settings is null || Interlocked.Exchange(ref _hosted, 1) != 0)
        {
            return;
        }

        _starting = Task.Run(() => StartAsync(broker.Address, broker.Port, Settings));
    }

    protected override void OnApplicationQuit()
        => Scene.App.StopAfterQuit(() => Task.WhenAny(DisposeAsync().AsTask(), Task.Delay(StopWait)));

    /// <summary>Stops the SuperUser's session, then the server, once it has finished starting.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _starting, null) is not { } starting)
        {
            return;
        }

        await starting.ConfigureAwait(false);
        if (_admin is not null)
        {
            await _admin.DisposeAsync().ConfigureAwait(false);
        }

        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task StartAsync(IPAddress listen, int brokerPort, VoiceChatConfiguration settings)
    {
        var log = Scene.Log;
        var host = listen.ToString();
        MurmurServer? server;
        try
        {
            var port = settings.Port ?? MurmurServer.FreePortBeside(host, brokerPort);
            server = await MurmurServer.StartAsync(host, port, settings.ServerPassword, log).ConfigureAwait(false);
        }
        catch (IOException error)
        {
            log.Error("voice chat off: the voice server did not start: " + error.Message);
            return;
        }

        if (server is null)
        {
            return;
        }

        _server = server;
        var announced = server.Address with { Host = AnnouncedHost(listen) };
        _admin = new VoiceChatSession(new VoiceClientOptions { UserName = VoiceUserName.SuperUser, Password = server.SuperUserPassword, TeacherToken = TeacherToken }, new SilentInput(), [], new SpeechGate(), log);
        var admin = _admin;
        admin.Client.KeepChannels(Rooms);
        admin.Connect(server.Address with { Host = IPAddress.IsLoopback(listen) || listen.Equals(IPAddress.Any) ? "127.0.0.1" : host });
        if (Directory?.Service is { } directory)
        {
            // Rooms of no list (a load run's, a review room) get their channel when the directory first hears of them.
            directory.RoomHeard += room => admin.Client.KeepChannels([room]);
            admin.Client.KeepChannels(directory.KnownRooms);
            directory.AnnounceVoiceServer(announced.ToString());
        }

        log.Info($"Voice chat: the room's voice server is announced as {announced.Host}:{announced.Port} on every room's /holoIP.");
    }

    /// <summary>Where the classroom's other devices reach the server: a listen-on-all address is announced as this machine's own.</summary>
    private static string AnnouncedHost(IPAddress listen)
    {
        if (!listen.Equals(IPAddress.Any))
        {
            return listen.ToString();
        }

        var own = NetworkInterface.GetAllNetworkInterfaces()
            .Where(nic => nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(nic => nic.GetIPProperties().UnicastAddresses)
            .Select(unicast => unicast.Address)
            .FirstOrDefault(address => address.AddressFamily == AddressFamily.InterNetwork);
        return (own ?? IPAddress.Loopback).ToString();
    }
}
