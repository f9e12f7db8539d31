/*
 * Colours each pixel of a laboratory by finding where its view ray leaves a box-shaped room. Shade
 * gets the face, point and distance from HitRoom, passes the point to the painter of that face,
 * then darkens the colour with distance. The painters test coordinate ranges in order, so an
 * earlier match hides whatever a later test would paint there. Nothing is kept between pixels, so
 * rows can be shaded in parallel.
 */
using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>A bright laboratory: tiled floor, benches with cabinets and bottles along the side walls, a whiteboard ahead.</summary>
internal sealed class LabPanorama : Panorama
{
    /// <summary>
    /// The eye is the origin, 1.6 above the floor. The origin must stay strictly inside the two
    /// corners, as HitRoom accepts only positive distances.
    /// </summary>
    private static readonly Vector3 Min = new(-6f, -1.6f, -6f);
    private static readonly Vector3 Max = new(6f, 1.8f, 7f);
    private static readonly Vector3 Wall = new(0.84f, 0.9f, 0.92f);
    private static readonly Vector3 Cabinet = new(0.62f, 0.66f, 0.7f);

    public override string Name => "Laboratory";

    public override string FileName => "lab.png";

    public override Vector3 Shade(Vector3 direction, int column, int row)
    {
        var (face, p, distance) = HitRoom(direction, Min, Max);
        var color = face switch
        {
            RoomFace.Floor => Floor(p),
            RoomFace.Ceiling => MathF.Abs(p.X) < 3.5f && Fraction((p.Z + 1f) / 2f) < 0.15f ? new Vector3(1f) : new Vector3(0.88f, 0.9f, 0.9f),
            RoomFace.Front => FrontWall(p),
            RoomFace.Back => Within(Fraction((p.X + 6f) / 3f), 0.15f, 0.85f) && Within(p.Y, -0.4f, 1.4f) ? new Vector3(0.7f, 0.84f, 0.95f) : Wall,
            _ => SideWall(p, column, row),
        };
        // Straight ahead the front wall is 7 away, so its colour is scaled by 1 - 0.3 * 0.5 =
        // 0.85.
        return color * (1f - (0.3f * Math.Clamp(distance / 14f, 0f, 1f)));
    }

    private static Vector3 Floor(Vector3 p)
    {
        var (u, v) = (Fraction(p.X / 0.6f), Fraction(p.Z / 0.6f));
        if (u < 0.03f || v < 0.03f)
        {
            return new Vector3(0.55f);
        }

        // MathF.Floor comes before the cast because a plain cast rounds toward zero: the tiles on
        // both sides of an axis would share number 0 and the chequer would break there.
        return (((int)MathF.Floor(p.X / 0.6f) + (int)MathF.Floor(p.Z / 0.6f)) & 1) == 0 ? new Vector3(0.8f, 0.81f, 0.8f) : new Vector3(0.72f, 0.74f, 0.74f);
    }

    private static Vector3 FrontWall(Vector3 p)
    {
        if (Within(p.X, -3f, 3f) && Within(p.Y, -0.4f, 1.2f))
        {
            return p.X < -2.95f || p.X > 2.95f || p.Y < -0.35f || p.Y > 1.15f ? new Vector3(0.5f) : new Vector3(0.97f);
        }

        if (Within(p.X, 3.6f, 5.4f) && Within(p.Y, 0f, 1.1f))
        {
            // A chart of coloured cells, as periodic tables hang in labs.
            var (cx, cy) = ((int)((p.X - 3.6f) / 0.1f), (int)((p.Y) / 0.11f));
            // One cell to the right adds 2 modulo 5 and one cell up adds 3, so cells sharing an
            // edge differ in colour. Cell (1, 2) gives 13 % 5 = 3, the yellow.
            var hue = ((cx * 7) + (cy * 3)) % 5;
            return hue switch
            {
                0 => new Vector3(0.95f, 0.7f, 0.6f),
                1 => new Vector3(0.7f, 0.85f, 0.95f),
                2 => new Vector3(0.75f, 0.92f, 0.7f),
                3 => new Vector3(0.98f, 0.9f, 0.6f),
                _ => new Vector3(0.85f, 0.78f, 0.95f),
            };
        }

        return Wall;
    }

    private static Vector3 SideWall(Vector3 p, int column, int row)
    {
        var along = p.Z + 6f;
        if (p.Y < -0.7f)
        {
            return Fraction(along / 0.6f) < 0.04f || p.Y > -0.78f ? Cabinet * 0.7f : Cabinet;
        }

        if (p.Y < -0.62f)
        {
            return new Vector3(0.18f, 0.2f, 0.22f);
        }

        if (p.Y < -0.3f && Within(Fraction(along / 0.25f), 0.2f, 0.7f))
        {
            // Bottles of reagents on the bench.
            var pick = Noise((int)(along / 0.25f), p.X > 0f ? 1 : 0, 7);
            // The slot number and the side seed the pick, not the pixel, so a bottle keeps one
            // colour over its whole area.
            return pick switch
            {
                < 0.25f => new Vector3(0.3f, 0.55f, 0.85f),
                < 0.5f => new Vector3(0.85f, 0.45f, 0.3f),
                < 0.7f => new Vector3(0.4f, 0.75f, 0.45f),
                _ => new Vector3(0.92f, 0.92f, 0.85f),
            };
        }

        if (Within(p.Y, 0.4f, 1.3f))
        {
            return Fraction(along / 0.8f) < 0.03f ? Cabinet * 0.7f : Cabinet * 1.1f;
        }

        return Wall * (0.98f + (0.02f * Noise(column, row, 8)));
    }
}
