using System.Numerics;

namespace VelaCortex.Desktop.Configuration;

/// <summary>
/// Where headsets stand at start: place 0 is the teacher's, behind the model and facing it; places 1 and up ring the
/// model, nine to a ring, each ring 0.6 m wider: first across the model from the teacher, left and right of the line of
/// sight (so the teacher sees them over the model and they see the teacher), then round the sides, then across, then
/// beside the teacher.
/// </summary>
public static class StartPlaces
{
    public const int Count = 90;
    public const int PerRing = 9;

    /// <summary>The model's pedestal, which every place faces.</summary>
    public static readonly Vector3 Centre = new(0f, 0f, 1f);

    public const float EyeHeight = 1.6f;

    /// <summary>The teacher's distance from the pedestal.</summary>
    public const float Radius = 1f;

    public const float RingStep = 0.6f;

    /// <summary>The students' first ring lies a little farther out than the teacher, beyond the model's reach.</summary>
    public const float StudentRadius = 1.25f;

    /// <summary>Each ring's places, in degrees round the pedestal from the teacher's place.</summary>
    private static readonly float[] RingDegrees = [144f, -144f, 108f, -108f, 180f, 72f, -72f, 36f, -36f];

    /// <summary>The teacher looks down at the model, so it fills the middle of the view; the screen shows above it.</summary>
    public const float PitchRadians = 0.3f;

    /// <summary>What every place looks at: the height the teacher's pitch aims at from the teacher's distance.</summary>
    private static readonly float LookHeight = EyeHeight - (MathF.Tan(PitchRadians) * Radius);

    /// <summary>
    /// A point of the room laid out for the teacher's place (a panel, a board), moved round the pedestal to stand the
    /// same way for a headset that starts at <paramref name="head"/> looking along <paramref name="forward"/>: for the
    /// teacher it stays where it is.
    /// </summary>
    public static Vector3 AsSeenFrom(Vector3 teachersPoint, Vector3 head, Vector3 forward)
    {
        var teacher = Of(0).Position;
        var heading = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), 0f, 0f);
        var turned = Vector3.Transform(teachersPoint - teacher, heading);
        return new Vector3(head.X + turned.X, teachersPoint.Y, head.Z + turned.Z);
    }

    public static (Vector3 Position, Quaternion Rotation) Of(int place)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(place);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(place, Count);
        var angle = 0f;
        var radius = Radius;
        if (place > 0)
        {
            angle = RingDegrees[(place - 1) % PerRing] * MathF.PI / 180f;
            radius = StudentRadius + ((place - 1) / PerRing * RingStep);
        }

        var position = new Vector3(Centre.X + (MathF.Sin(angle) * radius), EyeHeight, Centre.Z - (MathF.Cos(angle) * radius));
        var toModel = Centre - position;
        return (position, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(toModel.X, toModel.Z), MathF.Atan((EyeHeight - LookHeight) / radius), 0f));
    }
}
