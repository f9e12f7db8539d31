using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// Pinch-and-turn with a tracked hand, on the model's root beside its <see cref="ModelTurn"/>: a middle-finger pinch of
/// the hand that neither cuts nor holds the marker, begun on the model, takes hold of it; while the pinch holds, the
/// model turns with the hand about its centre (the root), as the
/// grabbed point follows the fingertip: round the vertical as the hand moves round the model, tilted as it moves up or
/// down. The turn goes through <see cref="ModelTurn"/>, so only the teacher's hand turns it and the class follows.
/// </summary>
public sealed class HandTurn : Component
{
    public const float PinchThreshold = 0.7f;

    public ModelTurn? modelTurn;

    public HandSkeleton? hand;

    public HandTracker? tracker;

    /// <summary>How near the centre a pinch must begin to take hold of the model.</summary>
    public float grabRadius = 0.3f;

    private Vector3? _held;
    private bool _wasPinching;

    /// <summary>Whether the hand holds the model now.</summary>
    public bool Holding => _held is not null;

    protected override void OnFrame()
    {
        Scene.Xr.RefreshInput();
        if (modelTurn is null || hand is not { IsTracked: true } || tracker is null
            || tracker.GetFingerPinchStrength(HandFinger.Middle) <= PinchThreshold)
        {
            _held = null;
            _wasPinching = false;
            return;
        }

        var now = hand.Bones[HandSkeleton.IndexTip].Position - Transform.Position;
        var began = !_wasPinching;
        _wasPinching = true;
        if (_held is not { } from)
        {
            // A pinch begun away from the model takes nothing, even when the hand then moves onto it.
            if (began && now.Length() <= grabRadius)
            {
                _held = now;
            }

            return;
        }

        var yaw = SignedDegrees(Flat(from), Flat(now), Vector3.UnitY);
        var turned = Vector3.Transform(from, Rotations.AngleAxis(yaw, Vector3.UnitY));
        var tiltAxis = Vector3.Cross(turned, now);
        var tilt = tiltAxis.LengthSquared() < 1e-12f ? 0f : SignedDegrees(turned, now, tiltAxis);
        modelTurn.TurnBy(yaw, tilt, tiltAxis);
        _held = now;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The angle that turns <paramref name="from"/> toward <paramref name="to"/> about <paramref name="axis"/>, in degrees; 0 for a zero vector.</summary>
    private static float SignedDegrees(Vector3 from, Vector3 to, Vector3 axis)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return 0f;
        }

        var (a, b) = (Vector3.Normalize(from), Vector3.Normalize(to));
        var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Dot(Vector3.Cross(a, b), axis) < 0f ? -degrees : degrees;
    }
}
