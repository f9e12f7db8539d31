using Raylib_cs;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Saves the window's picture as PNG.</summary>
internal static class WindowCapture
{
    /// <summary>Saves the frame drawn so far (before it is shown, while the back buffer still holds it).</summary>
    public static void SaveScreenshot(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }

        // The 2D overlay is still batched; draw it before reading the frame back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
