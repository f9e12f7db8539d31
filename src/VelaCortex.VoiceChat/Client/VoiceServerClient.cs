using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;
using Google.Protobuf;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// One headset's link to a voice server: the TLS control channel (version, login, pings, the server's channels and
/// users), the channel it should be in (entered, or made where missing), and voice packets through the control channel's
/// tunnel. It connects in the background, and after a loss or a failure tries again with a growing wait, until disposed
/// or pointed elsewhere; nothing here blocks its caller.
/// </summary>
public sealed class VoiceServerClient : IVoiceTransport, IAsyncDisposable
{
    /// <summary>Voice packets waiting to be written beyond this are dropped: late speech is worse than a gap.</summary>
    private const int MaxQueuedVoice = 25;

    private static readonly TimeSpan PingPeriod = TimeSpan.FromSeconds(5);

    /// <summary>A server that sends nothing for this long (it answers every ping) is taken as gone.</summary>
    private static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(20);

    private readonly VoiceClientOptions _options;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<uint, VoiceChannel> _channels = [];
    private readonly Dictionary<uint, VoiceUser> _users = [];
    private readonly HashSet<string> _permanentChannels = new(StringComparer.Ordinal);
    private readonly HashSet<string> _permanentRequested = new(StringComparer.Ordinal);
    private readonly HashSet<uint> _aclSet = [];
    private readonly Task _loop;
    private VoiceServerAddress? _address;
    private CancellationTokenSource _retarget = new();
    private Channel<(ControlMessageType Type, byte[] Body)>? _outbox;
    private int _queuedVoice;
    private uint? _session;
    private string? _wantedChannel;
    private string? _createRequested;
    private uint? _moveRequested;
    private volatile string? _currentChannel;
    private string? _lastProblem;
    private int _attempts;
    private OcbCrypt? _crypt;
    private VoiceDatagramLink? _datagrams;

    public VoiceServerClient(VoiceClientOptions options, EngineLog log, TimeProvider? time = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? TimeProvider.System;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Raised on the client's reading thread for each voice packet of another user of this client's channel.</summary>
    public event Action<VoicePacket>? VoiceReceived;

    /// <summary>The channel this client is in now, by name; null while not logged in or in the root.</summary>
    public string? CurrentChannel => _currentChannel;

    public VoiceServerAddress? Address
    {
        get
        {
            lock (_gate)
            {
                return _address;
            }
        }
    }

    /// <summary>The voice datagrams' encryption the server set up at login; null before.</summary>
    internal OcbCrypt? Crypt => Volatile.Read(ref _crypt);

    /// <summary>Voice goes by UDP now (not through the tunnel).</summary>
    public bool SendsByUdp
    {
        get
        {
            lock (_gate)
            {
                return _datagrams is { Works: true };
            }
        }
    }

    /// <summary>Voice datagrams sent and left out on purpose on the current connection, for tests.</summary>
    internal (long Sent, long Dropped) DatagramCounts
    {
        get
        {
            lock (_gate)
            {
                return _datagrams?.Counts ?? (0, 0);
            }
        }
    }

    /// <summary>Connection attempts so far, for tests and measurements.</summary>
    internal int Attempts => Volatile.Read(ref _attempts);

    /// <summary>Points the client at <paramref name="address"/>; the same address again changes nothing.</summary>
    public void Connect(VoiceServerAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CancellationTokenSource old;
        lock (_gate)
        {
            if (address == _address)
            {
                return;
            }

            _address = address;
            _lastProblem = null;
            old = _retarget;
            _retarget = new CancellationTokenSource();
        }

        // Ends the current connection or wait; the loop then connects to the new address.
        old.Cancel();
        old.Dispose();
    }

    /// <summary>The channel to be in, by name (made where missing); null for none (the server's root).</summary>
    public void JoinChannel(string? channelName)
    {
        lock (_gate)
        {
            _wantedChannel = channelName;
            _createRequested = null;
            _moveRequested = null;
            ReconcileLocked();
        }
    }

    /// <summary>Channels made lasting (the SuperUser may; others make temporary ones), now and after each login.</summary>
    public void KeepChannels(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (_gate)
        {
            _permanentChannels.UnionWith(names);
            ReconcileLocked();
        }
    }

    /// <summary>A user of the server by session, as last listed; null for one not (or no longer) known.</summary>
    public VoiceUser? User(uint session)
    {
        lock (_gate)
        {
            return _users.GetValueOrDefault(session);
        }
    }

    /// <summary>The users of the channel this client is in, this client included.</summary>
    public IReadOnlyList<VoiceUser> UsersOfMyChannel()
    {
        lock (_gate)
        {
            if (_session is not { } own || !_users.TryGetValue(own, out var me))
            {
                return [];
            }

            return [.. _users.Values.Where(user => user.ChannelId == me.ChannelId)];
        }
    }

    /// <summary>This client's own session; null while not logged in.</summary>
    public uint? Session
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    /// <summary>Server-mutes or frees another user (needs the right to, as the SuperUser has); false while not logged in.</summary>
    public bool SetServerMute(uint session, bool mute) =>
        Send(ControlMessageType.UserState, new UserStateMessage { Session = session, Mute = mute }.Encode());

    /// <summary>Queues one voice packet for the tunnel; false when not logged in or the queue is full (the packet is dropped).</summary>
    public bool TrySendVoice(ReadOnlySpan<byte> packet)
    {
        Channel<(ControlMessageType, byte[])>? outbox;
        VoiceDatagramLink? datagrams;
        lock (_gate)
        {
            outbox = _session is null ? null : _outbox;
            datagrams = _session is null ? null : _datagrams;
        }

        if (datagrams is not null && datagrams.TrySend(packet))
        {
            return true;
        }

        if (outbox is null || Volatile.Read(ref _queuedVoice) >= MaxQueuedVoice)
        {
            return false;
        }

        Interlocked.Increment(ref _queuedVoice);
        return outbox.Writer.TryWrite((ControlMessageType.UdpTunnel, packet.ToArray()));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The stop itself.
        }

        _stop.Dispose();
        lock (_gate)
        {
            _retarget.Dispose();
        }
    }

    private async Task RunAsync()
    {
        var failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            VoiceServerAddress? address;
            CancellationToken retarget;
            lock (_gate)
            {
                address = _address;
                retarget = _retarget.Token;
            }

            using var linked = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, retarget);
            if (address is null)
            {
                await WaitAsync(Timeout.InfiniteTimeSpan, linked.Token).ConfigureAwait(false);
                continue;
            }

            var reachedSync = false;
            try
            {
                reachedSync = await RunConnectionAsync(address, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (linked.IsCancellationRequested)
            {
                // Stopped or pointed elsewhere.
            }
            catch (Exception error) when (error is SocketException or IOException or AuthenticationException or InvalidDataException
                or InvalidProtocolBufferException or TimeoutException or OperationCanceledException)
            {
                Report(address, Describe(address, error));
            }
            finally
            {
                ForgetServer();
            }

            failures = reachedSync ? 0 : failures + 1;
            if (!linked.IsCancellationRequested)
            {
                await WaitAsync(RetryDelay(failures), linked.Token).ConfigureAwait(false);
            }
        }
    }

    private TimeSpan RetryDelay(int failures)
    {
        var delay = _options.FirstRetryDelay * Math.Pow(2, Math.Min(Math.Max(failures - 1, 0), 16));
        return delay < _options.MaxRetryDelay ? delay : _options.MaxRetryDelay;
    }

    private async Task WaitAsync(TimeSpan delay, CancellationToken cancellation)
    {
        try
        {
            await Task.Delay(delay, _time, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Woken to stop or to connect elsewhere.
        }
    }

    /// <summary>One connection from connect to loss; true when it got as far as the server's sync.</summary>
    private async Task<bool> RunConnectionAsync(VoiceServerAddress address, CancellationToken cancellation)
    {
        Interlocked.Increment(ref _attempts);
        using var tcp = new TcpClient { NoDelay = true };
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(cancellation))
        {
            connecting.CancelAfter(_options.ConnectTimeout);
            await tcp.ConnectAsync(address.Host, address.Port, connecting.Token).ConfigureAwait(false);
        }

        var check = new ServerCertificateCheck(address.CertificateSha256, _options.CaFile);
        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        using (var handshaking = CancellationTokenSource.CreateLinkedTokenSource(cancellation))
        {
            handshaking.CancelAfter(_options.ConnectTimeout);
            try
            {
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = address.Host,
                    RemoteCertificateValidationCallback = (_, certificate, chain, errors) => check.Check(certificate, chain, errors),
                }, handshaking.Token).ConfigureAwait(false);
            }
            catch (AuthenticationException) when (check.Refusal is not null)
            {
                throw new AuthenticationException("the server's certificate was refused: " + check.Refusal);
            }
        }

        var outbox = Channel.CreateUnbounded<(ControlMessageType Type, byte[] Body)>(new UnboundedChannelOptions { SingleReader = true });
        lock (_gate)
        {
            _outbox = outbox;
        }

        using var connection = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var writer = WriteAsync(tls, outbox.Reader, connection.Token);
        var pinger = PingAsync(outbox.Writer, connection.Token);
        using var datagrams = _options.UseUdp ? new VoiceDatagramLink(address.Host, _options.UdpPort ?? address.Port, () => Crypt, ReceiveDatagram, RequestResync, _options.UdpLossPercent) : null;
        lock (_gate)
        {
            _datagrams = datagrams;
        }

        var datagramTask = datagrams?.RunAsync(connection.Token) ?? Task.CompletedTask;
        outbox.Writer.TryWrite((ControlMessageType.Version, new VersionMessage(VersionMessage.Pack(1, 3, 4), "VelaCortex", "Linux", Environment.OSVersion.VersionString).Encode()));
        outbox.Writer.TryWrite((ControlMessageType.Authenticate, new AuthenticateMessage(_options.UserName, _options.Password, _options.TeacherToken is { } token && !_options.IsSuperUser ? [token] : []).Encode()));
        var reachedSync = false;
        try
        {
            reachedSync = await ReadAsync(tls, address, connection.Token).ConfigureAwait(false);
        }
        finally
        {
            outbox.Writer.TryComplete();
            await connection.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(Quietly(writer), Quietly(pinger), Quietly(datagramTask)).ConfigureAwait(false);
        }

        return reachedSync;
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The connection ends; the reader reports why.
        }
    }

    private async Task<bool> ReadAsync(SslStream tls, VoiceServerAddress address, CancellationToken cancellation)
    {
        var reachedSync = false;
        while (true)
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            silence.CancelAfter(SilenceLimit);
            ControlFrame? frame;
            try
            {
                frame = await ControlFrame.ReadAsync(tls, silence.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new TimeoutException($"the server sent nothing for {SilenceLimit.TotalSeconds:0} seconds");
            }

            if (frame is not { } message)
            {
                if (!reachedSync)
                {
                    throw new IOException("the server closed the connection during the login");
                }

                Report(address, $"Voice chat: the connection to {address.Host}:{address.Port} was lost; connecting again.");
                return true;
            }

            reachedSync |= Handle(message, address);
        }
    }

    /// <summary>Applies one message; true for the server's sync, which ends the login.</summary>
    private bool Handle(ControlFrame frame, VoiceServerAddress address)
    {
        switch (frame.Type)
        {
            case ControlMessageType.UdpTunnel:
                if (VoicePacket.TryReadIncoming(frame.Body, out var voice))
                {
                    VoiceReceived?.Invoke(voice);
                }

                return false;
            case ControlMessageType.Reject:
                var reject = RejectMessage.Decode(frame.Body);
                throw new AuthenticationException(reject.Type switch
                {
                    RejectMessage.WrongServerPassword => "it refused the login: wrong server password (Voice:ServerPassword)",
                    RejectMessage.WrongUserPassword => "it refused the login: wrong password for " + _options.UserName,
                    _ => $"it refused the login ({reject.Type}): {reject.Reason}",
                });
            case ControlMessageType.ServerSync:
                var sync = ServerSyncMessage.Decode(frame.Body);
                lock (_gate)
                {
                    _session = sync.Session;
                    _lastProblem = null;
                    ReconcileLocked();
                }

                if (_options.Comment is { } comment)
                {
                    Send(ControlMessageType.UserState, new UserStateMessage { Session = sync.Session, Comment = comment }.Encode());
                }

                _log.Info($"Voice chat: logged in to {address.Host}:{address.Port} as {_options.UserName}.");
                return true;
            case ControlMessageType.ChannelState:
                Apply(ChannelStateMessage.Decode(frame.Body));
                return false;
            case ControlMessageType.CryptSetup:
                var crypt = CryptSetupMessage.Decode(frame.Body);
                if (crypt is { Key: { } key, ClientNonce: { } client, ServerNonce: { } server })
                {
                    Interlocked.Exchange(ref _crypt, new OcbCrypt(key, client, server))?.Dispose();
                }
                else if (crypt.ServerNonce is { Length: 16 } resync && Crypt is { } current)
                {
                    current.SetDecryptNonce(resync);
                }
                else if (crypt is { Key: null, ClientNonce: null, ServerNonce: null } && Crypt is { } asked)
                {
                    // The server lost count of this client's datagrams: it gets this side's nonce.
                    Send(ControlMessageType.CryptSetup, new CryptSetupMessage(null, asked.EncryptNonce(), null).Encode());
                }

                return false;
            case ControlMessageType.ChannelRemove:
                lock (_gate)
                {
                    _channels.Remove(SessionMessage.Decode(frame.Body).Id);
                    _createRequested = null;
                    _permanentRequested.Clear();
                    ReconcileLocked();
                }

                return false;
            case ControlMessageType.UserState:
                Apply(UserStateMessage.Decode(frame.Body));
                return false;
            case ControlMessageType.UserRemove:
                lock (_gate)
                {
                    _users.Remove(SessionMessage.Decode(frame.Body).Id);
                }

                return false;
            case ControlMessageType.PermissionDenied:
                ReportDenied(PermissionDeniedMessage.Decode(frame.Body));
                return false;
            default:
                return false;
        }
    }

    private void ReceiveDatagram(ReadOnlyMemory<byte> packet)
    {
        if (VoicePacket.TryReadIncoming(packet, out var voice))
        {
            VoiceReceived?.Invoke(voice);
        }
    }

    /// <summary>Asks the server for its nonce: this side has lost count of the server's datagrams.</summary>
    private void RequestResync() => Send(ControlMessageType.CryptSetup, new CryptSetupMessage(null, null, null).Encode());

    private void ReportDenied(PermissionDeniedMessage denied)
    {
        string? wanted;
        lock (_gate)
        {
            wanted = _wantedChannel;
        }

        switch (denied.Type)
        {
            case PermissionDeniedMessage.ChannelNameKind:
                // Made by another headset a moment before this one asked: the server lists it next, and this one enters.
                return;
            case PermissionDeniedMessage.PermissionKind when denied.Permission is PermissionDeniedMessage.MakeChannel or PermissionDeniedMessage.MakeTemporaryChannel:
                _log.Warning($"Voice chat: the server does not let this headset make the channel {wanted}; it enters once the room's host has made it.");
                return;
            default:
                _log.Warning($"Voice chat: the server refused a request (kind {denied.Type}, permission {denied.Permission}, channel {denied.ChannelId}): {denied.Reason}{denied.Name}");
                return;
        }
    }

    private void Apply(ChannelStateMessage state)
    {
        if (state.ChannelId is not { } id)
        {
            return;
        }

        lock (_gate)
        {
            var known = _channels.GetValueOrDefault(id) ?? new VoiceChannel(id, 0, "", false);
            _channels[id] = known with
            {
                Parent = state.Parent ?? known.Parent,
                Name = state.Name ?? known.Name,
                Temporary = state.Temporary ?? known.Temporary,
            };
            ReconcileLocked();
        }
    }

    private void Apply(UserStateMessage state)
    {
        if (state.Session is not { } session)
        {
            return;
        }

        lock (_gate)
        {
            var known = _users.GetValueOrDefault(session) ?? new VoiceUser(session, "", 0, "", false);
            _users[session] = known with
            {
                Name = state.Name ?? known.Name,
                ChannelId = state.ChannelId ?? known.ChannelId,
                Comment = state.Comment ?? known.Comment,
                ServerMuted = state.Mute ?? known.ServerMuted,
            };
            if (session == _session)
            {
                _moveRequested = null;
            }

            ReconcileLocked();
        }
    }

    /// <summary>Sends what it takes to be in the wanted channel and to have the lasting ones; at most one request of each.</summary>
    private void ReconcileLocked()
    {
        if (_session is not { } own || !_users.TryGetValue(own, out var me))
        {
            _currentChannel = null;
            return;
        }

        var mine = _channels.GetValueOrDefault(me.ChannelId);
        _currentChannel = mine is { Id: not 0 } ? mine.Name : null;
        foreach (var name in _permanentChannels)
        {
            var kept = FindLocked(name);
            if (kept is null && _permanentRequested.Add(name))
            {
                SendLocked(ControlMessageType.ChannelState, new ChannelStateMessage(null, 0, name, false).Encode());
            }
            else if (kept is not null && _options.IsSuperUser && _options.TeacherToken is { } token && _aclSet.Add(kept.Id))
            {
                SendLocked(ControlMessageType.Acl, new AclMessage(kept.Id, "#" + token, AclMessage.MuteDeafen).Encode());
            }
        }

        var wanted = _wantedChannel is null ? _channels.GetValueOrDefault(0u) : FindLocked(_wantedChannel);
        if (wanted is null)
        {
            // A missing room's channel: the server moves its maker into a temporary one.
            if (_wantedChannel is not null && _createRequested != _wantedChannel && !_permanentChannels.Contains(_wantedChannel))
            {
                _createRequested = _wantedChannel;
                SendLocked(ControlMessageType.ChannelState, new ChannelStateMessage(null, 0, _wantedChannel, !_options.IsSuperUser).Encode());
            }

            return;
        }

        if (wanted.Id != me.ChannelId && _moveRequested != wanted.Id)
        {
            _moveRequested = wanted.Id;
            SendLocked(ControlMessageType.UserState, new UserStateMessage { Session = own, ChannelId = wanted.Id }.Encode());
        }
    }

    private VoiceChannel? FindLocked(string name) =>
        _channels.Values.FirstOrDefault(channel => channel is { Parent: 0, Id: not 0 } && channel.Name == name);

    private bool Send(ControlMessageType type, byte[] body)
    {
        lock (_gate)
        {
            return SendLocked(type, body);
        }
    }

    private bool SendLocked(ControlMessageType type, byte[] body) => _outbox?.Writer.TryWrite((type, body)) ?? false;

    private void ForgetServer()
    {
        lock (_gate)
        {
            _outbox = null;
            _datagrams = null;
            Interlocked.Exchange(ref _crypt, null)?.Dispose();
            _session = null;
            _channels.Clear();
            _users.Clear();
            _createRequested = null;
            _permanentRequested.Clear();
            _aclSet.Clear();
            _moveRequested = null;
            _currentChannel = null;
            Volatile.Write(ref _queuedVoice, 0);
        }
    }

    private async Task WriteAsync(Stream stream, ChannelReader<(ControlMessageType Type, byte[] Body)> outbox, CancellationToken cancellation)
    {
        var header = new byte[ControlFrame.HeaderLength];
        while (await outbox.WaitToReadAsync(cancellation).ConfigureAwait(false))
        {
            while (outbox.TryRead(out var message))
            {
                if (message.Type == ControlMessageType.UdpTunnel)
                {
                    Interlocked.Decrement(ref _queuedVoice);
                }

                ControlFrame.WriteHeader(header, message.Type, message.Body.Length);
                await stream.WriteAsync(header, cancellation).ConfigureAwait(false);
                await stream.WriteAsync(message.Body, cancellation).ConfigureAwait(false);
            }

            await stream.FlushAsync(cancellation).ConfigureAwait(false);
        }
    }

    private async Task PingAsync(ChannelWriter<(ControlMessageType Type, byte[] Body)> outbox, CancellationToken cancellation)
    {
        using var timer = new PeriodicTimer(PingPeriod, _time);
        while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false))
        {
            outbox.TryWrite((ControlMessageType.Ping, new PingMessage((ulong)_time.GetUtcNow().ToUnixTimeMilliseconds(), Crypt?.Counts ?? default).Encode()));
        }
    }

    private string Describe(VoiceServerAddress address, Exception error)
    {
        var where = $"{address.Host}:{address.Port}";
        return error switch
        {
            SocketException socket => $"Voice chat: cannot reach the voice server at {where}: {socket.Message}; trying again.",
            AuthenticationException refused when refused.InnerException is null && refused.Message.StartsWith("it ", StringComparison.Ordinal)
                => $"Voice chat: the voice server at {where}: {refused.Message}; trying again.",
            AuthenticationException refused when refused.Message.StartsWith("the server's", StringComparison.Ordinal)
                => $"Voice chat: {where} is not the announced voice server: {refused.Message}; trying again.",
            TimeoutException timeout => $"Voice chat: the voice server at {where}: {timeout.Message}; trying again.",
            OperationCanceledException => $"Voice chat: no answer from a voice server at {where} within {_options.ConnectTimeout.TotalSeconds:0} s; trying again.",
            _ => $"Voice chat: {where} does not speak the voice server's protocol ({error.Message}); trying again.",
        };
    }

    /// <summary>Logs a problem once: the same problem again on the next try stays quiet.</summary>
    private void Report(VoiceServerAddress address, string line)
    {
        lock (_gate)
        {
            if (line == _lastProblem || address != _address)
            {
                return;
            }

            _lastProblem = line;
        }

        _log.Warning(line);
    }
}
