using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>
/// The panorama layout the sky shader samples: column 0.5 looks forward (+z), longitude grows to the right (+x), the top
/// row looks straight up; a direction (x, y, z) sits at u = 0.5 + atan2(x, z) / 2π, v = 0.5 − asin(y) / π.
/// </summary>
internal static class Equirectangular
{
    /// <summary>The unit direction through the centre of pixel (column, row) of a panorama of the given size.</summary>
    public static Vector3 Direction(int column, int row, int width, int height)
    {
        var longitude = ((((column + 0.5) / width) - 0.5) * 2.0 * Math.PI);
        var latitude = (0.5 - ((row + 0.5) / height)) * Math.PI;
        return new Vector3(
            (float)(Math.Cos(latitude) * Math.Sin(longitude)),
            (float)Math.Sin(latitude),
            (float)(Math.Cos(latitude) * Math.Cos(longitude)));
    }
}
