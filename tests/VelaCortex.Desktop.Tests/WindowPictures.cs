using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;

namespace VelaCortex.Desktop.Tests;

/// <summary>Reading window tests' screenshots: the pixel where a world point is drawn, and a colour compared with some slack.</summary>
internal static class WindowPictures
{
    /// <summary>The pixel of <paramref name="image"/> where <paramref name="camera"/> draws <paramref name="world"/>; fails when it is off the picture.</summary>
    public static Color Pixel(Image image, Camera3D camera, Vector3 world)
    {
        var screen = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(world), camera, image.Width, image.Height);
        Assert.InRange(screen.X, 0, image.Width - 1);
        Assert.InRange(screen.Y, 0, image.Height - 1);
        return Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);
    }

    /// <summary>Fails unless <paramref name="actual"/> is within <paramref name="slack"/> of <paramref name="expected"/>, summed over red, green and blue.</summary>
    public static void AssertNear(Color expected, Color actual, string what, int slack = 40)
        => Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < slack, $"{what}: expected about {expected}, got {actual}");
}
