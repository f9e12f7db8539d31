using System.Diagnostics;
using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// The voice path's own thread, one tick per 20 ms frame: the next frame of the input goes through the speech gate and,
/// when sent, the encoder to the transport; the mixer's next frame goes to every output (placed in stereo to those that
/// take it, the plain mono mix to the others). The frame loop never waits on
/// it: it only reads whether this headset sends (<see cref="IsSending"/>).
/// </summary>
public sealed class VoiceAudioLoop : IDisposable
{
    /// <summary>Behind by more than this, the loop skips ahead instead of running ticks back to back.</summary>
    private static readonly TimeSpan MaxLag = TimeSpan.FromMilliseconds(100);

    private readonly IVoiceInput _input;
    private readonly IVoiceTransport _transport;
    private readonly VoiceMixer _mixer;
    private readonly IReadOnlyList<IVoiceOutput> _outputs;
    private readonly Func<bool> _inRoom;
    private readonly OpusVoiceEncoder _encoder = new();
    private readonly short[] _captured = new short[VoiceFormat.FrameSamples];
    private readonly short[] _mixed = new short[VoiceFormat.FrameSamples];
    private readonly short[] _placed;
    private readonly byte[] _opus = new byte[OpusVoiceEncoder.MaxPacketBytes];
    private readonly byte[] _packet = new byte[VoicePacket.MaxLength + 16];
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _isSending;
    // The sequence counts the loop's ticks, sent or not, so a listener tells a pause of the speaker (a jump) from packets
    // held up on the way (no jump); the frames kept before an onset take the ticks before it, after the last one sent.
    private long _sequence = -1;
    private bool _wasInRoom;

    public VoiceAudioLoop(IVoiceInput input, SpeechGate gate, IVoiceTransport transport, VoiceMixer mixer, IReadOnlyList<IVoiceOutput> outputs, Func<bool> inRoom)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        Gate = gate ?? throw new ArgumentNullException(nameof(gate));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _outputs = outputs ?? throw new ArgumentNullException(nameof(outputs));
        _inRoom = inRoom ?? throw new ArgumentNullException(nameof(inRoom));

        // The placed mix costs a pass of its own: only for a headset that plays it.
        _placed = outputs.Any(output => output.IsStereo) ? new short[2 * VoiceFormat.FrameSamples] : [];
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice audio", Priority = ThreadPriority.AboveNormal };
    }

    public SpeechGate Gate { get; }

    /// <summary>This headset's voice is going out.</summary>
    public bool IsSending => _isSending;

    /// <summary>Ticks run, for measurements.</summary>
    public long Ticks { get; private set; }

    public void Start() => _thread.Start();

    /// <summary>One tick's work, without the waiting: the thread runs it every 20 ms, a test or a benchmark directly.</summary>
    public void Tick()
    {
        var inRoom = _inRoom();
        if (inRoom != _wasInRoom)
        {
            _wasInRoom = inRoom;
            _input.RoomJoined(inRoom);
            _mixer.Clear();
        }

        _input.Read(_captured);
        var frames = Gate.Decide(_captured, out var ended);
        if (inRoom)
        {
            Send(frames, ended);
        }

        _isSending = inRoom && Gate.IsSending;
        _mixer.Mix(_mixed, _placed);
        foreach (var output in _outputs)
        {
            output.Write(output.IsStereo ? _placed : _mixed);
        }

        Ticks++;
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_thread.IsAlive)
        {
            _thread.Join();
        }

        _stop.Dispose();
    }

    private void Send(IReadOnlyList<short[]> frames, bool ended)
    {
        if (frames.Count > 0 && !_isSending)
        {
            _encoder.Reset();
        }

        for (var i = 0; i < frames.Count; i++)
        {
            SendFrame(frames[i], Ticks - (frames.Count - 1 - i), isLast: false);
        }

        if (ended)
        {
            Array.Clear(_captured);
            SendFrame(_captured, Ticks, isLast: true);
        }
    }

    private void SendFrame(ReadOnlySpan<short> frame, long tick, bool isLast)
    {
        _sequence = Math.Max(_sequence + 1, tick);
        var length = _encoder.Encode(frame, _opus);
        var packet = VoicePacket.WriteOutgoing(_packet, _sequence, _opus.AsSpan(0, length), isLast);
        _transport.TrySendVoice(_packet.AsSpan(0, packet));
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        while (!_stop.IsCancellationRequested)
        {
            Tick();
            next += VoiceFormat.FrameDuration;
            var now = clock.Elapsed;
            if (now - next > MaxLag)
            {
                next = now;
            }

            var wait = next - now;
            if (wait > TimeSpan.Zero)
            {
                _stop.Token.WaitHandle.WaitOne(wait);
            }
        }
    }
}
