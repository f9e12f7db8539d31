/*
 * Computes a night sky pixel by pixel from the view direction, with noise seeded by the pixel's
 * position, so each run gives the same picture. Shade works from front to back: hills and the
 * moon's disc return at once, and other pixels add up sky, galactic band and moon glow before a
 * possible star.
 */
using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>A clear night over dark hills: stars, the band of the Milky Way and a moon.</summary>
internal sealed class NightSkyPanorama : Panorama
{
    private static readonly Vector3 GalacticPole = Vector3.Normalize(new Vector3(0.35f, 0.5f, -0.8f));
    private static readonly Vector3 Moon = Vector3.Normalize(new Vector3(0.55f, 0.42f, 0.72f));

    public override string Name => "Night sky";

    public override string FileName => "night-sky.png";

    public override Vector3 Shade(Vector3 direction, int column, int row)
    {
        var longitude = MathF.Atan2(direction.X, direction.Z);
        // Whole multiples of the longitude make the ridge meet itself at the panorama's seam. Its
        // height stays between -0.05 and 0.11.
        var horizon = 0.03f + (0.045f * MathF.Sin(3f * longitude)) + (0.025f * MathF.Sin((7f * longitude) + 1f)) + (0.01f * MathF.Sin((19f * longitude) + 2f));
        if (direction.Y < horizon)
        {
            return new Vector3(0.02f, 0.025f, 0.035f);
        }

        // The ridge can dip below zero, where the square root of a negative height would give NaN.
        var height = Math.Clamp(direction.Y, 0f, 1f);
        var color = Vector3.Lerp(new Vector3(0.07f, 0.1f, 0.2f), new Vector3(0.005f, 0.01f, 0.04f), MathF.Pow(height, 0.5f));
        var band = MathF.Exp(-MathF.Pow(Vector3.Dot(direction, GalacticPole) / 0.16f, 2f));
        color += new Vector3(0.3f, 0.28f, 0.36f) * band * (0.3f + (0.35f * SmoothNoise(column, row, 24, 2)) + (0.2f * SmoothNoise(column, row, 7, 3)));
        var moonAngle = Vector3.Dot(direction, Moon);
        if (moonAngle > 0.99975f)
        {
            return new Vector3(0.96f, 0.94f, 0.86f);
        }

        // Without the Max, the even power would make a second glow opposite the moon.
        color += new Vector3(0.1f, 0.1f, 0.12f) * MathF.Pow(Math.Max(moonAngle, 0f), 200f);

        // Equal star density per solid angle: rows near the poles cover less sky.
        var latitudeWeight = MathF.Sqrt(Math.Max(0f, 1f - (direction.Y * direction.Y)));
        var chance = (0.004f + (0.012f * band)) * latitudeWeight;
        if (Noise(column, row, 4) < chance)
        {
            // A separate salt is needed: the draw that chose the star is always tiny. Cubing keeps
            // most stars dim, as 0.5 gives 0.43.
            var brightness = 0.35f + (0.65f * MathF.Pow(Noise(column, row, 5), 3f));
            var tint = Noise(column, row, 6);
            color = Vector3.Max(color, new Vector3(brightness * (0.85f + (0.15f * tint)), brightness * 0.92f, brightness * (1f - (0.15f * tint))));
        }

        return color;
    }
}
