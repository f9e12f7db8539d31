using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// Hands decoded pictures from the decoder's thread to the main thread without copying them twice or allocating per
/// frame: three RGBA buffers in native memory, one being written, one ready, one being read. The decoder swaps its buffer
/// with the ready one when a picture is complete; the main thread takes the ready one when it is newer than its own.
/// </summary>
internal sealed unsafe class VideoFrameExchange : IDisposable
{
    private readonly Lock _gate = new();
    private readonly IntPtr[] _buffers = new IntPtr[3];
    private int _writing;
    private int _ready = 1;
    private int _reading = 2;
    private bool _fresh;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Pictures completed since the exchange was made.</summary>
    public long Delivered { get; private set; }

    /// <summary>Decoder thread: makes the three buffers for pictures of this size (kept when the size is unchanged).</summary>
    public void Allocate(int width, int height)
    {
        lock (_gate)
        {
            if (width == Width && height == Height && _buffers[0] != IntPtr.Zero)
            {
                return;
            }

            Free();
            var bytes = (nuint)(width * height * 4);
            for (var i = 0; i < _buffers.Length; i++)
            {
                _buffers[i] = (IntPtr)NativeMemory.AllocZeroed(bytes);
            }

            (Width, Height, _fresh) = (width, height, false);
        }
    }

    /// <summary>Decoder thread: the buffer the next picture is written into.</summary>
    public IntPtr WriteBuffer => _buffers[_writing];

    /// <summary>Decoder thread: the picture in the write buffer is complete.</summary>
    public void Publish()
    {
        lock (_gate)
        {
            (_writing, _ready) = (_ready, _writing);
            _fresh = true;
            Delivered++;
        }
    }

    /// <summary>
    /// Main thread: copies the newest complete picture into <paramref name="destination"/> (RGBA rows, top first,
    /// <paramref name="width"/> by <paramref name="height"/>), scaling by nearest pixel when the sizes differ. Only the
    /// picture's top-left <paramref name="visible"/> part is shown: decoders hand over pictures padded to whole blocks
    /// (a 360-line clip comes in 368 lines); an empty size shows the whole buffer. False when no picture arrived since the
    /// last call.
    /// </summary>
    public bool TakeNewest(Span<byte> destination, int width, int height, (int Width, int Height) visible)
    {
        lock (_gate)
        {
            if (!_fresh)
            {
                return false;
            }

            (_reading, _ready) = (_ready, _reading);
            _fresh = false;
            var source = new ReadOnlySpan<uint>((void*)_buffers[_reading], Width * Height);
            var shownWidth = visible.Width > 0 ? Math.Min(visible.Width, Width) : Width;
            var shownHeight = visible.Height > 0 ? Math.Min(visible.Height, Height) : Height;
            var to = MemoryMarshal.Cast<byte, uint>(destination);
            if (width == shownWidth && height == shownHeight && width == Width)
            {
                source[..(width * height)].CopyTo(to);
                return true;
            }

            for (var y = 0; y < height; y++)
            {
                var sourceRow = source.Slice(y * shownHeight / height * Width, shownWidth);
                var row = to.Slice(y * width, width);
                if (width == shownWidth)
                {
                    sourceRow.CopyTo(row);
                    continue;
                }

                for (var x = 0; x < width; x++)
                {
                    row[x] = sourceRow[x * shownWidth / width];
                }
            }

            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Free();
            (Width, Height, _fresh) = (0, 0, false);
        }
    }

    private void Free()
    {
        for (var i = 0; i < _buffers.Length; i++)
        {
            if (_buffers[i] != IntPtr.Zero)
            {
                NativeMemory.Free((void*)_buffers[i]);
                _buffers[i] = IntPtr.Zero;
            }
        }
    }
}
