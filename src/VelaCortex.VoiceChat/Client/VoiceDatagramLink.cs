using System.Diagnostics;
using System.Net.Sockets;
using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// Voice over UDP beside one control connection, encrypted with the key the server set up at login: a ping every
/// <see cref="PingPeriod"/>; voice goes this way while the server has answered one within <see cref="SilenceLimit"/>,
/// otherwise (UDP blocked, the server gone quiet) through the control channel's tunnel, and back once pings are answered
/// again. The server sends its voice this way once it has heard from this client by UDP.
/// </summary>
internal sealed class VoiceDatagramLink : IDisposable
{
    private const byte PingHeader = 0x20;
    private static readonly TimeSpan PingPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(3);

    /// <summary>Datagrams refused for this long with none taken: the two sides' counts have drifted, and the server is asked for its nonce.</summary>
    private static readonly TimeSpan ResyncAfter = TimeSpan.FromSeconds(5);

    private readonly UdpClient _udp;
    private readonly Func<OcbCrypt?> _crypt;
    private readonly Action<ReadOnlyMemory<byte>> _voice;
    private readonly Action _requestResync;
    private readonly int _lossPercent;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _sendBuffer = new byte[VoicePacket.MaxLength + OcbCrypt.Overhead];
    private readonly Lock _sending = new();
    private long _lastAnswerTicks = long.MinValue;
    private TimeSpan _lastTaken;
    private TimeSpan _lastResyncRequest = TimeSpan.MinValue;
    private long _sent;
    private long _dropped;

    public VoiceDatagramLink(string host, int port, Func<OcbCrypt?> crypt, Action<ReadOnlyMemory<byte>> voice, Action requestResync, int lossPercent)
    {
        _requestResync = requestResync;
        _udp = new UdpClient();
        _udp.Connect(host, port);
        _crypt = crypt;
        _voice = voice;
        _lossPercent = lossPercent;
    }

    /// <summary>The server answered a ping lately: voice goes by UDP.</summary>
    public bool Works
    {
        get
        {
            var last = Interlocked.Read(ref _lastAnswerTicks);
            return last != long.MinValue && _clock.Elapsed - TimeSpan.FromTicks(last) < SilenceLimit;
        }
    }

    /// <summary>Voice datagrams sent, and those left out on purpose (a test's loss).</summary>
    public (long Sent, long Dropped) Counts => (Interlocked.Read(ref _sent), Interlocked.Read(ref _dropped));

    /// <summary>Sends one voice packet by UDP; false when UDP does not work now (the caller tunnels it).</summary>
    public bool TrySend(ReadOnlySpan<byte> packet)
    {
        if (!Works || _crypt() is not { } crypt)
        {
            return false;
        }

        if (_lossPercent > 0 && Random.Shared.Next(100) < _lossPercent)
        {
            Interlocked.Increment(ref _dropped);
            return true;
        }

        lock (_sending)
        {
            var length = crypt.Encrypt(packet, _sendBuffer);
            try
            {
                _udp.Send(_sendBuffer, length);
            }
            catch (SocketException)
            {
                return false;
            }
        }

        Interlocked.Increment(ref _sent);
        return true;
    }

    /// <summary>Pings and reads until <paramref name="cancellation"/>; a refused or unreachable port only means no answers.</summary>
    public Task RunAsync(CancellationToken cancellation) => Task.WhenAll(PingAsync(cancellation), ReceiveAsync(cancellation));

    public void Dispose() => _udp.Dispose();

    private void AskForResyncWhenLost()
    {
        var now = _clock.Elapsed;
        if (now - _lastTaken >= ResyncAfter && (_lastResyncRequest == TimeSpan.MinValue || now - _lastResyncRequest >= ResyncAfter))
        {
            _lastResyncRequest = now;
            _requestResync();
        }
    }

    private async Task PingAsync(CancellationToken cancellation)
    {
        var plain = new byte[16];
        var datagram = new byte[plain.Length + OcbCrypt.Overhead];
        using var timer = new PeriodicTimer(PingPeriod);
        do
        {
            if (_crypt() is not { } crypt)
            {
                continue;
            }

            plain[0] = PingHeader;
            var length = 1 + VoiceVarint.Write(plain.AsSpan(1), _clock.ElapsedTicks);
            int sealedLength;
            lock (_sending)
            {
                sealedLength = crypt.Encrypt(plain.AsSpan(0, length), datagram);
            }

            try
            {
                await _udp.SendAsync(datagram.AsMemory(0, sealedLength), cancellation).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // Nothing listens by UDP there: the tunnel carries the voice.
            }
        }
        while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false));
    }

    private async Task ReceiveAsync(CancellationToken cancellation)
    {
        var plain = new byte[VoicePacket.MaxLength + OcbCrypt.Overhead];
        while (!cancellation.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await _udp.ReceiveAsync(cancellation).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // An ICMP refusal of an earlier ping: no server by UDP for now.
                continue;
            }

            if (_crypt() is not { } crypt || received.Buffer.Length > plain.Length)
            {
                continue;
            }

            if (!crypt.TryDecrypt(received.Buffer, plain, out var length))
            {
                AskForResyncWhenLost();
                continue;
            }

            _lastTaken = _clock.Elapsed;
            if (length == 0)
            {
                continue;
            }

            if (plain[0] >> 5 == PingHeader >> 5)
            {
                Interlocked.Exchange(ref _lastAnswerTicks, _clock.Elapsed.Ticks);
            }
            else
            {
                _voice(plain.AsMemory(0, length).ToArray());
            }
        }
    }
}
