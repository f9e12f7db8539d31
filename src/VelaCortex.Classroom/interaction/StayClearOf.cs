using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>
/// Keeps its object at least <see cref="radius"/> from <see cref="center"/> on the floor plane, pushing it straight out;
/// placed after a component that moves the object (a panel that follows the head), it keeps it out of what stands there.
/// </summary>
public sealed class StayClearOf : Component
{
    public Transform? center;

    public float radius;

    protected override void OnFrame()
    {
        if (center is null || center.GameObject.IsDestroyed)
        {
            return;
        }

        var position = Transform.Position;
        var offset = new Vector2(position.X - center.Position.X, position.Z - center.Position.Z);
        var distance = offset.Length();
        if (distance >= radius)
        {
            return;
        }

        // Right on the centre there is no way out to prefer; any will do.
        var away = distance > 1e-6f ? offset / distance : Vector2.UnitX;
        var edge = new Vector2(center.Position.X, center.Position.Z) + (away * radius);
        Transform.Position = new Vector3(edge.X, position.Y, edge.Y);
    }
}
