using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>A box in object space, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            if (_worldBounds.Holds(Transform, out var bounds))
            {
                return bounds;
            }

            var half = Vector3.Abs(Size) * 0.5f;
            return _worldBounds.Keep(Transform, new Bounds(Center - half, Center + half).Transformed(Transform.LocalToWorld));
        }
    }

    internal OrientedBox WorldBox => OrientedBox.FromLocal(Center, Size * 0.5f, Transform.LocalToWorld);

    /// <summary>Only where the ray enters the box: none when it starts inside.</summary>
    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        var worldToLocal = Transform.WorldToLocal;

        // The local direction keeps the world length per unit of t, so t stays a world distance.
        var origin = Vector3.Transform(ray.Origin, worldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (d == 0f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }

            exit = MathF.Min(exit, t2);
        }

        if (enterAxis < 0 || enter < 0f || enter > exit || enter > maxDistance)
        {
            return;
        }

        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = direction[enterAxis] > 0f ? -1f : 1f;
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal)));
        hits.Add(new RaycastHit(enter, ray.GetPoint(enter), normal, this));
    }

    public override Vector3 ClosestPoint(Vector3 point) => WorldBox.ClosestPoint(point);
}
