using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Desktop.Tests;

/// <summary>What the window tests share: the display they need, and the screenshot's pixel where a world point is drawn.</summary>
internal static class WindowPictures
{
    /// <summary>Skips without a display, except on CI, where a missing display is a failure.</summary>
    public static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("DISPLAY is not set; window tests must run under a display (e.g. xvfb-run) when CI=true.");
        }

        Skip.IfNot(hasDisplay, "DISPLAY is not set: run under xvfb-run to test the window.");
    }

    /// <summary>The pixel of <paramref name="image"/> where <paramref name="camera"/> draws <paramref name="world"/>; fails when it is off the picture.</summary>
    public static Color Pixel(Image image, Camera3D camera, Vector3 world)
    {
        var screen = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(world), camera, image.Width, image.Height);
        Assert.InRange(screen.X, 0, image.Width - 1);
        Assert.InRange(screen.Y, 0, image.Height - 1);
        return Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);
    }
}
