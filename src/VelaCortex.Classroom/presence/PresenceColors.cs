using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>The avatars' colours: a palette that stays apart on a light or dark background, picked by the presence number.</summary>
public static class PresenceColors
{
    private static readonly Color[] Palette =
    [
        new(0.90f, 0.30f, 0.24f), new(0.20f, 0.55f, 0.90f), new(0.25f, 0.70f, 0.35f), new(0.95f, 0.65f, 0.10f),
        new(0.60f, 0.35f, 0.85f), new(0.10f, 0.70f, 0.75f), new(0.90f, 0.35f, 0.65f), new(0.55f, 0.45f, 0.30f),
    ];

    /// <summary>The teacher's own colour, so the class always finds the teacher (and the teacher's marker) by it.</summary>
    public static Color Teacher { get; } = new(1f, 0.84f, 0.2f);

    public static Color Of(uint id) => Palette[(int)(id % (uint)Palette.Length)];
}
