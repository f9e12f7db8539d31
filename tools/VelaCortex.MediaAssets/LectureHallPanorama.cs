using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>A lecture hall: rows of red seats, a blackboard ahead, tall windows on both sides, light panels overhead.</summary>
internal sealed class LectureHallPanorama : Panorama
{
    private static readonly Vector3 Min = new(-9f, -1.6f, -10f);
    private static readonly Vector3 Max = new(9f, 4.4f, 8f);
    private static readonly Vector3 Wall = new(0.86f, 0.82f, 0.74f);
    private static readonly Vector3 Wood = new(0.55f, 0.38f, 0.24f);

    public override string Name => "Lecture hall";

    public override string FileName => "lecture-hall.png";

    public override Vector3 Shade(Vector3 direction, int column, int row)
    {
        var (face, p, distance) = HitRoom(direction, Min, Max);
        var color = face switch
        {
            RoomFace.Floor => Floor(p),
            RoomFace.Ceiling => Within(Fraction(p.X / 3f), 0.3f, 0.7f) && Within(Fraction(p.Z / 3f), 0.35f, 0.65f) ? new Vector3(1f, 0.98f, 0.9f) : new Vector3(0.7f, 0.7f, 0.68f),
            RoomFace.Front => FrontWall(p),
            RoomFace.Back => Within(p.X, 3f, 4.6f) && p.Y < 0.8f ? Wood * 0.8f : SideWall(p.Y, Fraction((p.X + 9f) / 4f), false),
            _ => SideWall(p.Y, Fraction((p.Z + 10f) / 3f), true),
        };

        // Far surfaces a little darker, so the hall reads as deep.
        return color * (1f - (0.35f * Math.Clamp(distance / 20f, 0f, 1f)));
    }

    private static Vector3 Floor(Vector3 p)
    {
        if (MathF.Abs(p.X) < 0.9f || p.Z > 4f)
        {
            return new Vector3(0.42f, 0.36f, 0.32f);
        }

        var rowPhase = Fraction((p.Z + 10f) / 1.1f);
        if (rowPhase < 0.28f)
        {
            // Seat backs, split into single seats.
            return Fraction(p.X / 0.6f) < 0.9f ? new Vector3(0.58f, 0.12f, 0.14f) : new Vector3(0.3f, 0.07f, 0.08f);
        }

        return rowPhase < 0.42f ? new Vector3(0.38f, 0.09f, 0.1f) : Wood;
    }

    private static Vector3 FrontWall(Vector3 p)
    {
        if (Within(p.X, -5f, 5f) && Within(p.Y, -0.5f, 2.3f))
        {
            var frame = p.X < -4.9f || p.X > 4.9f || p.Y < -0.4f || p.Y > 2.2f;
            return frame ? Wood : new Vector3(0.13f, 0.3f, 0.22f);
        }

        if (Within(p.X, -5.2f, 5.2f) && Within(p.Y, -0.72f, -0.62f))
        {
            return Wood;
        }

        return p.Y < -0.7f ? Wood * 0.9f : Wall;
    }

    private static Vector3 SideWall(float height, float phase, bool windows)
    {
        if (height < -0.6f)
        {
            return Wood * 0.9f;
        }

        if (windows && Within(phase, 0.2f, 0.8f) && Within(height, -0.1f, 3.6f))
        {
            var mullion = MathF.Abs(phase - 0.5f) < 0.015f || MathF.Abs(height - 1.6f) < 0.04f;
            return mullion ? new Vector3(0.95f) : Vector3.Lerp(new Vector3(0.75f, 0.86f, 0.95f), new Vector3(0.45f, 0.65f, 0.9f), Math.Clamp(height / 3.6f, 0f, 1f));
        }

        return Wall;
    }
}
