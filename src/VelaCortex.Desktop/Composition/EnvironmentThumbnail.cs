using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// A small picture of an environment for its button: the part of its panorama that lies ahead of the user (the middle
/// half of its width, the middle of its height), in the button face's shape. Made only when first drawn, so a headset
/// without a window never decodes the panorama for it.
/// </summary>
public static class EnvironmentThumbnail
{
    public const int Width = 96;
    public const int Height = 48;

    public static Texture2D Of(Texture2D panorama)
    {
        ArgumentNullException.ThrowIfNull(panorama);
        return new Texture2D(panorama.Name + " thumbnail", Width, Height, () => Crop(panorama));
    }

    private static byte[] Crop(Texture2D panorama)
    {
        var source = panorama.Pixels;
        var pixels = new byte[Width * Height * 4];
        for (var row = 0; row < Height; row++)
        {
            // Rows 0.25 to 0.75 of the panorama's height, columns 0.25 to 0.75 of its width: ahead, from below to above the horizon.
            var sourceRow = (int)((0.25f + (0.5f * (row + 0.5f) / Height)) * panorama.Height);
            for (var column = 0; column < Width; column++)
            {
                var sourceColumn = (int)((0.25f + (0.5f * (column + 0.5f) / Width)) * panorama.Width);
                Array.Copy(source, ((sourceRow * panorama.Width) + sourceColumn) * 4, pixels, ((row * Width) + column) * 4, 4);
            }
        }

        return pixels;
    }
}
