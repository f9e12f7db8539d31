using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>Turns its object by 1 / <see cref="rotationTime"/> degrees per second about a fixed axis of its parent or of the world.</summary>
public sealed class Rotate : Component
{
    public float rotationTime = 1f;

    public bool localRotation;

    public Vector3 axis = Vector3.UnitY;

    public float anglePerSecond;

    protected override void OnStart()
    {
        // A rotation time of 0 gives no rate at all: the object stands still rather than spinning by infinity.
        anglePerSecond = rotationTime == 0f ? 0f : 1f / rotationTime;
    }

    protected override void OnFrame()
    {
        if (localRotation)
        {
            Transform.LocalRotation = RotateQuaternion(Transform.LocalRotation);
        }
        else
        {
            Transform.Rotation = RotateQuaternion(Transform.Rotation);
        }
    }

    /// <summary><paramref name="q"/> turned on by this frame's step about <see cref="axis"/>, in the frame that holds q (the step on the left).</summary>
    public Quaternion RotateQuaternion(Quaternion q)
    {
        // A zero axis names no direction; AngleAxis gives the identity for it, so nothing turns.
        var step = Rotations.AngleAxis(anglePerSecond * Scene.Time.DeltaTime, axis);
        return Quaternion.Normalize(step * q);
    }
}
