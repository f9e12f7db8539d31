using System.Buffers.Binary;
using Raylib_cs;

namespace VelaCortex.Desktop.Assets;

/// <summary>Decodes an image file into an engine texture through raylib's image loader, which needs no window.</summary>
internal static class PngImage
{
    /// <summary>What a picture shows whose file could not be decoded after all when it was first drawn: a dark grey card.</summary>
    public const byte UndecodableShade = 40;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Raylib keeps global state; headsets built side by side in one process take turns.
    private static readonly Lock Gate = new();

    /// <summary>
    /// A texture of the file's picture whose pixels are decoded only when first asked for (a headset without a window
    /// never asks). Only a PNG tells its size without decoding; any other file is decoded at once.
    /// </summary>
    /// <returns>The texture, or null when the file is not a picture.</returns>
    public static Engine.Texture2D? TryOpen(string path, string name)
    {
        if (ReadPngSize(path) is not var (width, height))
        {
            return TryLoad(path, name);
        }

        return new Engine.Texture2D(name, width, height, () =>
            TryLoad(path, name) is { } decoded && decoded.Width == width && decoded.Height == height ? decoded.Pixels : Card(width, height, UndecodableShade));
    }

    /// <returns>The texture, decoded now, or null when the file cannot be decoded.</returns>
    public static unsafe Engine.Texture2D? TryLoad(string path, string name)
    {
        lock (Gate)
        {
            // The loader's progress lines are noise in the program's output; its warnings still show.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = Raylib.LoadImage(path);
            try
            {
                if (image.Data is null || image.Width <= 0 || image.Height <= 0)
                {
                    return null;
                }

                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var texture = new Engine.Texture2D(name, image.Width, image.Height);
                texture.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
                return texture;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Opaque pixels of one grey <paramref name="shade"/>.</summary>
    public static byte[] Card(int width, int height, byte shade)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
            pixels[i + 3] = 255;
        }

        return pixels;
    }

    /// <summary>The width and height in a PNG's header (its signature, then the IHDR chunk), or null for any other file.</summary>
    internal static (int Width, int Height)? ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var file = File.OpenRead(path);
            file.ReadExactly(header);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (!header[..8].SequenceEqual(Signature) || !header[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return width > 0 && height > 0 ? (width, height) : null;
    }
}
