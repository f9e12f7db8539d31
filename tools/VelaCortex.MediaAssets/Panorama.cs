using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>A virtual environment drawn procedurally: the colour seen along each direction from the viewer's eye.</summary>
internal abstract class Panorama
{
    public abstract string Name { get; }

    /// <summary>File name under the sky folder.</summary>
    public abstract string FileName { get; }

    /// <summary>Linear-ish RGB in 0..1 seen along the unit <paramref name="direction"/>; the pixel's position seeds any noise.</summary>
    public abstract Vector3 Shade(Vector3 direction, int column, int row);

    /// <summary>A repeatable pseudo-random number in [0, 1) for a pixel.</summary>
    protected static float Noise(int column, int row, int salt)
    {
        var h = (uint)((column * 73856093) ^ (row * 19349663) ^ (salt * 83492791));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Noise that varies smoothly over cells of <paramref name="cell"/> pixels (corner values blended), for clouds of light.</summary>
    protected static float SmoothNoise(int column, int row, int cell, int salt)
    {
        var (x, y) = (column / (float)cell, row / (float)cell);
        var (x0, y0) = ((int)MathF.Floor(x), (int)MathF.Floor(y));
        var (fx, fy) = (Smooth(x - x0), Smooth(y - y0));
        var top = Lerp(Noise(x0, y0, salt), Noise(x0 + 1, y0, salt), fx);
        var bottom = Lerp(Noise(x0, y0 + 1, salt), Noise(x0 + 1, y0 + 1, salt), fx);
        return Lerp(top, bottom, fy);

        static float Smooth(float t) => t * t * (3f - (2f * t));

        static float Lerp(float a, float b, float t) => a + ((b - a) * t);
    }

    /// <summary>Where the ray from the eye (origin) along <paramref name="direction"/> leaves the box, and through which face.</summary>
    protected static (RoomFace Face, Vector3 Point, float Distance) HitRoom(Vector3 direction, Vector3 min, Vector3 max)
    {
        var best = (Face: RoomFace.Floor, Point: Vector3.Zero, Distance: float.MaxValue);
        Consider(direction.Y < 0f ? min.Y / direction.Y : max.Y / direction.Y, direction.Y < 0f ? RoomFace.Floor : RoomFace.Ceiling);
        Consider(direction.Z > 0f ? max.Z / direction.Z : min.Z / direction.Z, direction.Z > 0f ? RoomFace.Front : RoomFace.Back);
        Consider(direction.X > 0f ? max.X / direction.X : min.X / direction.X, direction.X > 0f ? RoomFace.Right : RoomFace.Left);
        return best;

        void Consider(float t, RoomFace face)
        {
            if (t > 0f && float.IsFinite(t) && t < best.Distance)
            {
                best = (face, direction * t, t);
            }
        }
    }

    protected static float Fraction(float value) => value - MathF.Floor(value);

    protected static bool Within(float value, float low, float high) => value >= low && value <= high;
}
