using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.Audio;

/// <summary>
/// The headset's one microphone, shared by the voice chat's sender and the voice commands' recognizer: one capture, at
/// the voice chat's 48 kHz mono, started when a listener first wants it and read on a thread of its own in 20 ms frames,
/// each handed to every listener of that moment. A capture that will not start or that ends is said once in the log;
/// its listeners then hear nothing and the headset runs on.
/// </summary>
internal sealed class MicrophoneCapture : IDisposable
{
    private readonly Func<(Stream Samples, IDisposable Capture)?> _open;
    private readonly EngineLog _log;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private Action<short[]>[] _listeners = [];
    private Thread? _reader;
    private IDisposable? _source;
    private volatile bool _ended;

    /// <param name="open">
    /// Starts the capture: its samples (16-bit little-endian) and what ends it, or null after it has said why it cannot.
    /// </param>
    public MicrophoneCapture(Func<(Stream Samples, IDisposable Capture)?> open, EngineLog log)
    {
        _open = open ?? throw new ArgumentNullException(nameof(open));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The capture has ended (or never started): no frame comes any more.</summary>
    public bool HasEnded => _ended;

    /// <summary>The default capture device through sox.</summary>
    public static MicrophoneCapture FromDefaultDevice(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new MicrophoneCapture(() =>
        {
            try
            {
                var sox = Speech.SoxAudioInput.Open(null, VoiceFormat.SampleRate);
                return (sox.Samples, sox);
            }
            catch (InvalidOperationException error)
            {
                log.Warning("Microphone: " + error.Message + "; nothing is heard from it.");
                return null;
            }
        }, log);
    }

    /// <summary>
    /// Hands each frame from now on to <paramref name="frame"/> (on the capture's thread; the array is the listener's to
    /// keep) until the returned handle is disposed; the first listener starts the capture.
    /// </summary>
    public IDisposable Listen(Action<short[]> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            _listeners = [.. _listeners, frame];
            if (_reader is null)
            {
                _reader = new Thread(Read) { IsBackground = true, Name = "Microphone" };
                _reader.Start();
            }
        }

        return new Listening(this, frame);
    }

    public void Dispose()
    {
        Thread? reader;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested)
            {
                return;
            }

            _stop.Cancel();
            reader = _reader;
            _source?.Dispose();
        }

        reader?.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }

    private void Read()
    {
        var opened = _open();
        lock (_gate)
        {
            if (opened is not { } capture || _stop.IsCancellationRequested)
            {
                opened?.Capture.Dispose();
                _ended = true;
                return;
            }

            _source = capture.Capture;
        }

        var samples = opened.Value.Samples;
        var bytes = new byte[VoiceFormat.FrameSamples * sizeof(short)];
        try
        {
            while (samples.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) == bytes.Length)
            {
                Action<short[]>[] listeners;
                lock (_gate)
                {
                    listeners = _listeners;
                }

                foreach (var listener in listeners)
                {
                    var frame = new short[VoiceFormat.FrameSamples];
                    Buffer.BlockCopy(bytes, 0, frame, 0, bytes.Length);
                    listener(frame);
                }
            }

            if (!_stop.IsCancellationRequested)
            {
                _log.Warning("Microphone: the capture ended (no capture device?); nothing more is heard from it.");
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // Closed at quit.
        }
        finally
        {
            _ended = true;
        }
    }

    private void Remove(Action<short[]> frame)
    {
        lock (_gate)
        {
            _listeners = [.. _listeners.Where(listener => listener != frame)];
        }
    }

    private sealed class Listening(MicrophoneCapture capture, Action<short[]> frame) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                capture.Remove(frame);
            }
        }
    }
}
