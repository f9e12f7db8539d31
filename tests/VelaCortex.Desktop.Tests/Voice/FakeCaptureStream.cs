using System.Collections.Concurrent;
using VelaCortex.Desktop.Audio;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>
/// A capture device's sample stream that a test feeds frame by frame; each read after a frame tells that every listener
/// of the capture has had that frame. Ended, its reads return 0.
/// </summary>
internal sealed class FakeCaptureStream : ReadOnlySampleStream
{
    private readonly BlockingCollection<byte[]> _frames = [];
    private readonly object _gate = new();
    private int _fed;
    private int _handedOut;
    private byte[] _current = [];
    private int _at;

    public int Opened { get; set; }

    public void Feed(short[] frame)
    {
        var bytes = new byte[frame.Length * sizeof(short)];
        Buffer.BlockCopy(frame, 0, bytes, 0, bytes.Length);
        lock (_gate)
        {
            _fed++;
        }

        _frames.Add(bytes);
    }

    /// <summary>Waits until the capture has handed out every frame fed so far and asks for the next.</summary>
    public void WaitUntilHandedOut()
    {
        lock (_gate)
        {
            while (_handedOut < _fed)
            {
                Assert.True(Monitor.Wait(_gate, TimeSpan.FromSeconds(5)), $"the capture handed out {_handedOut} of {_fed} frames");
            }
        }
    }

    public void End() => _frames.CompleteAdding();

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_at == _current.Length)
        {
            if (_current.Length > 0)
            {
                lock (_gate)
                {
                    _handedOut++;
                    Monitor.PulseAll(_gate);
                }
            }

            if (!_frames.TryTake(out var next, Timeout.Infinite))
            {
                return 0;
            }

            (_current, _at) = (next, 0);
        }

        var length = Math.Min(count, _current.Length - _at);
        Array.Copy(_current, _at, buffer, offset, length);
        _at += length;
        return length;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _frames.CompleteAdding();
        }

        base.Dispose(disposing);
    }
}
