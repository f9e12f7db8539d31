using Raylib_cs;

namespace VelaCortex.Desktop.Assets;

/// <summary>Decodes an image file into an engine texture through raylib's image loader, which needs no window.</summary>
internal static class PngImage
{
    // Raylib keeps global state; headsets built side by side in one process take turns.
    private static readonly Lock Gate = new();

    /// <returns>The texture, or null when the file cannot be decoded.</returns>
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
}
