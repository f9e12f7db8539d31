namespace VelaCortex.Engine;

/// <summary>An RGBA image in memory. The host uploads it again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from top to bottom, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Replaces every pixel; <paramref name="rgba"/> holds width × height × 4 bytes.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' takes {Pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(Pixels);
        Version++;
    }

    /// <summary>Marks pixels changed in place through <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;
}
