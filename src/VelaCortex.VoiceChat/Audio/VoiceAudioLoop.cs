using System.Collections.Concurrent;
using System.Diagnostics;
using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// The voice path's own thread, one tick per 20 ms frame: the next frame of the input goes through the speech gate and,
/// when sent, the encoder to the transport; the mixer's next frame goes to every output. The frame loop never waits on
/// it: it only reads who is speaking (<see cref="Speaking"/>, <see cref="IsSending"/>) and takes the speeches that have
/// started (<see cref="TryTakeStartedSpeaking"/>).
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
    private readonly byte[] _opus = new byte[OpusVoiceEncoder.MaxPacketBytes];
    private readonly byte[] _packet = new byte[VoicePacket.MaxLength + 16];
    private readonly List<uint> _speakingNow = [];
    private readonly ConcurrentQueue<uint> _started = new();
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private volatile uint[] _speaking = [];
    private volatile bool _isSending;
    private long _sequence;
    private bool _wasInRoom;

    public VoiceAudioLoop(IVoiceInput input, SpeechGate gate, IVoiceTransport transport, VoiceMixer mixer, IReadOnlyList<IVoiceOutput> outputs, Func<bool> inRoom)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        Gate = gate ?? throw new ArgumentNullException(nameof(gate));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _outputs = outputs ?? throw new ArgumentNullException(nameof(outputs));
        _inRoom = inRoom ?? throw new ArgumentNullException(nameof(inRoom));
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice audio", Priority = ThreadPriority.AboveNormal };
    }

    public SpeechGate Gate { get; }

    /// <summary>The sessions heard in the last tick.</summary>
    public IReadOnlyList<uint> Speaking => _speaking;

    /// <summary>This headset's voice is going out.</summary>
    public bool IsSending => _isSending;

    /// <summary>Ticks run, for measurements.</summary>
    public long Ticks { get; private set; }

    public void Start() => _thread.Start();

    /// <summary>A session whose speech has started since the last call; false when there is none.</summary>
    public bool TryTakeStartedSpeaking(out uint session) => _started.TryDequeue(out session);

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
        _mixer.Mix(_mixed, _speakingNow);
        foreach (var output in _outputs)
        {
            output.Write(_mixed);
        }

        PublishSpeaking();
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

        foreach (var frame in frames)
        {
            SendFrame(frame, isLast: false);
        }

        if (ended)
        {
            Array.Clear(_captured);
            SendFrame(_captured, isLast: true);
        }
    }

    private void SendFrame(ReadOnlySpan<short> frame, bool isLast)
    {
        var length = _encoder.Encode(frame, _opus);
        var packet = VoicePacket.WriteOutgoing(_packet, _sequence++, _opus.AsSpan(0, length), isLast);
        _transport.TrySendVoice(_packet.AsSpan(0, packet));
    }

    private void PublishSpeaking()
    {
        var previous = _speaking;
        if (previous.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_speakingNow)))
        {
            return;
        }

        foreach (var session in _speakingNow)
        {
            if (Array.IndexOf(previous, session) < 0)
            {
                _started.Enqueue(session);
            }
        }

        _speaking = [.. _speakingNow];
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
