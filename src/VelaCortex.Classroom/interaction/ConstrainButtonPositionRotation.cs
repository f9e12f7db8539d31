using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>Keeps a panel under its target's horizontal position and heading, at the panel's own height and level.</summary>
public sealed class ConstrainButtonPositionRotation : Component
{
    public Transform? target;

    protected override void OnFrame()
    {
        if (target is null || target.GameObject.IsDestroyed)
        {
            return;
        }

        var targetPosition = target.Position;
        Transform.Position = new Vector3(targetPosition.X, Transform.Position.Y, targetPosition.Z);
        Transform.Rotation = Rotations.AngleAxis(Rotations.HeadingDegrees(target.Forward), Vector3.UnitY);
    }
}
