using System.Numerics;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// Where the runtime does not let the program turn the view, the teacher's "look here" shows as an arrow at the edge of
/// the view, pointing the way to turn, while the called spot is out of view; once the user has it well inside the
/// view, the call is done and the arrow goes.
/// </summary>
public sealed class LookArrow : Component
{
    /// <summary>How far ahead of the eyes the arrow stands.</summary>
    public const float Distance = 0.6f;

    /// <summary>The share of the view's half-width and half-height inside which the spot counts as seen.</summary>
    public const float Inside = 0.8f;

    /// <summary>Where the arrow stands, as shares of the view's half-width and half-height: lower, the window's status lines would hide it.</summary>
    public static readonly Vector2 Edge = new(0.75f, 0.45f);

    public ClassroomPresence? presence;
    public Camera? view;

    /// <summary>The view's width over its height.</summary>
    public float aspect = 16f / 9f;

    /// <summary>The arrow, a child of the view, pointing along its own +x.</summary>
    public GameObject? arrow;

    /// <summary>The way to turn in the view's plane (x right, y up), while the arrow shows.</summary>
    public Vector2 Pointing { get; private set; }

    protected override void OnFrame()
    {
        if (presence is null || view is null || arrow is null)
        {
            return;
        }

        // While a call walks the user to a place, the way to the spot is only known on arrival.
        if (presence.CalledSpot is not { } spot || presence.Moving)
        {
            arrow.SetActive(false);
            return;
        }

        var eye = view.Transform;
        var local = Vector3.Transform(spot - eye.Position, Quaternion.Inverse(eye.Rotation));
        var tanV = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var tanH = tanV * aspect;
        if (local.Z > 0f && MathF.Abs(local.X) <= local.Z * tanH * Inside && MathF.Abs(local.Y) <= local.Z * tanV * Inside)
        {
            presence.SpotSeen();
            arrow.SetActive(false);
            return;
        }

        // Measured in the view's own proportions, so that a spot off to the side points sideways on a wide view; a spot
        // right behind points to the right.
        var across = new Vector2(local.X / tanH, local.Y / tanV);
        Pointing = across.LengthSquared() < 1e-6f ? Vector2.UnitX : Vector2.Normalize(across);
        arrow.Transform.LocalPosition = new Vector3(Pointing.X * Distance * tanH * Edge.X, Pointing.Y * Distance * tanV * Edge.Y, Distance);
        arrow.Transform.LocalRotation = Rotations.FromTo(Vector3.UnitX, new Vector3(Pointing, 0f));
        arrow.SetActive(true);
    }
}
