using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>
/// A lecture hall that teaches: rows of red seats, a blackboard ahead with a wall chart of the lobes beside it (and a
/// second copy on the left wall, big enough to read from the seats), tall windows on the right, light panels overhead.
/// </summary>
internal sealed class LectureHallPanorama(byte[] chart, int chartWidth, int chartHeight) : Panorama
{
    // The charts' places: on the front wall left of the board, and on the left wall (metres in the hall's frame).
    private const float FrontChartLeft = -8.9f, FrontChartRight = -5.3f, FrontChartBottom = -0.6f, FrontChartTop = 2.28f;
    private const float SideChartNear = -3.4f, SideChartFar = 3.4f, SideChartBottom = -0.4f, SideChartTop = 3.04f;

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
            RoomFace.Left => Chart((p.Z - SideChartNear) / (SideChartFar - SideChartNear), (SideChartTop - p.Y) / (SideChartTop - SideChartBottom)) ?? SideWall(p.Y, Fraction((p.Z + 10f) / 3f), false),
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

    private Vector3 FrontWall(Vector3 p)
    {
        if (Chart((p.X - FrontChartLeft) / (FrontChartRight - FrontChartLeft), (FrontChartTop - p.Y) / (FrontChartTop - FrontChartBottom)) is { } chart)
        {
            return chart;
        }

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

    // The chart's colour at (u, v) across and down it, a thin wooden frame round it; null outside.
    private Vector3? Chart(float u, float v)
    {
        const float frame = 0.012f;
        if (!Within(u, -frame, 1f + frame) || !Within(v, -frame, 1f + frame))
        {
            return null;
        }

        if (!Within(u, 0f, 1f) || !Within(v, 0f, 1f))
        {
            return Wood;
        }

        var x = Math.Clamp((int)(u * chartWidth), 0, chartWidth - 1);
        var y = Math.Clamp((int)(v * chartHeight), 0, chartHeight - 1);
        var at = ((y * chartWidth) + x) * 4;
        return new Vector3(chart[at], chart[at + 1], chart[at + 2]) / 255f;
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
