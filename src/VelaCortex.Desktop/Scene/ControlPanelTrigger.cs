using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Scene;

/// <summary>
/// A box collider of its object's unit box (the object's scale sizes it), for the panel's button triggers and the
/// fingertip: overlap by world bounds, rays against the oriented box so the mouse's fingertip rests on a button face.
/// </summary>
public sealed class ControlPanelTrigger : Collider
{
    private static readonly Bounds UnitBox = new(new Vector3(-0.5f), new Vector3(0.5f));

    public override Bounds WorldBounds => UnitBox.Transformed(Transform.LocalToWorld);

    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var near = 0f;
        var far = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -0.5f || o > 0.5f)
                {
                    return;
                }

                continue;
            }

            var t1 = (-0.5f - o) / d;
            var t2 = (0.5f - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far)
            {
                return;
            }
        }

        // The local parameter equals the world distance: the world direction is a unit vector.
        hits.Add(new RaycastHit(near, ray.GetPoint(near), -ray.Direction, this));
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var local = Vector3.Clamp(Transform.InverseTransformPoint(point), UnitBox.Min, UnitBox.Max);
        return Transform.TransformPoint(local);
    }
}
