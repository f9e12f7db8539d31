namespace VelaCortex.Engine;

/// <summary>An RGBA image in memory. The host uploads it again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    private readonly Lock _gate = new();
    private Func<byte[]>? _produce;
    private Action<byte[]>? _pendingFill;
    private byte[]? _pixels;

    public Texture2D(string name, int width, int height)
        : this(name, width, height, () => new byte[width * height * 4])
    {
        _pixels = _produce!();
        _produce = null;
    }

    /// <summary>
    /// A texture whose pixels are made only when first asked for, by <paramref name="produce"/> (width × height × 4 bytes):
    /// an image that is never drawn, as on a headset without a window, is then never decoded or allocated.
    /// </summary>
    public Texture2D(string name, int width, int height, Func<byte[]> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        _produce = produce;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from top to bottom, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels => Volatile.Read(ref _pendingFill) is null && Volatile.Read(ref _pixels) is { } pixels ? pixels : Produce();

    /// <summary>Whether the pixels exist and are current; false while a lazily made or refilled texture has not been read.</summary>
    public bool HasPixels => Volatile.Read(ref _pendingFill) is null && Volatile.Read(ref _pixels) is not null;

    public int Version { get; private set; }

    /// <summary>Replaces every pixel; <paramref name="rgba"/> holds width × height × 4 bytes.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        Volatile.Write(ref _pendingFill, null);
        var pixels = Pixels;
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' takes {pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>
    /// Replaces every pixel when they are next read, by <paramref name="fill"/>, which writes width × height × 4 bytes:
    /// a picture that changes often but is drawn only in a window costs a headset without one nothing. A later call
    /// before the read replaces the earlier one.
    /// </summary>
    public void SetPixelsWhenRead(Action<byte[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        lock (_gate)
        {
            Volatile.Write(ref _pendingFill, fill);
        }

        Version++;
    }

    /// <summary>Marks pixels changed in place through <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    private byte[] Produce()
    {
        // Headsets of one process share read-only textures, so two may ask at once: the pixels are made once, and a
        // pending fill runs once.
        lock (_gate)
        {
            var pixels = _pixels;
            if (pixels is null)
            {
                pixels = _produce!();
                if (pixels.Length != Width * Height * 4)
                {
                    throw new InvalidOperationException($"Texture '{Name}' takes {Width * Height * 4} bytes, but {pixels.Length} were made.");
                }

                _produce = null;
                Volatile.Write(ref _pixels, pixels);
            }

            if (_pendingFill is { } fill)
            {
                fill(pixels);
                Volatile.Write(ref _pendingFill, null);
            }

            return pixels;
        }
    }
}
