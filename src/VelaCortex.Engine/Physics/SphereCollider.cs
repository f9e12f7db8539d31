/*
 * Places a sphere in the world from its object's transform and answers bounds, ray and
 * nearest-point queries there. The queries share WorldCenter and WorldRadius, which are computed
 * anew on each read, while the world box is kept until the pose or shape changes. Both shape
 * setters therefore report through ShapeChanged.
 */
using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>A sphere in object space; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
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

    public float Radius
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            // The kept box holds while the transform's pose stamp is the one stored by Keep.
            if (_worldBounds.Holds(Transform, out var bounds))
            {
                return bounds;
            }

            var center = WorldCenter;
            var radius = new Vector3(WorldRadius);
            return _worldBounds.Keep(Transform, new Bounds(center - radius, center + radius));
        }
    }

    /// <summary>Only where the ray enters the sphere: none when it starts inside.</summary>
    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        var center = WorldCenter;
        var radius = WorldRadius;
        var offset = ray.Origin - center;
        var along = Vector3.Dot(offset, ray.Direction);
        var outside = offset.LengthSquared() - (radius * radius);
        // Skips a start inside the sphere and a ray heading away from the centre; a start exactly
        // on the surface heading inward still hits, at distance 0.
        if (outside < 0f || along > 0f)
        {
            return;
        }

        // The quadratic leaves out the direction's length, so it needs a unit direction. From 5
        // away with radius 0.5, along is -5, outside 24.75, the discriminant 0.25 and the distance
        // 4.5.
        var discriminant = (along * along) - outside;
        if (discriminant < 0f)
        {
            return;
        }

        var distance = MathF.Max(0f, -along - MathF.Sqrt(discriminant));
        if (distance > maxDistance)
        {
            return;
        }

        var point = ray.GetPoint(distance);
        var normal = point - center;
        // With a zero radius the hit can coincide with the centre, which gives no direction to
        // normalize.
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -ray.Direction;
        hits.Add(new RaycastHit(distance, point, normal, this));
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var center = WorldCenter;
        var radius = WorldRadius;
        var offset = point - center;
        var distance = offset.Length();
        // The division is reached only when distance exceeds the non-negative radius, so it is
        // never by zero.
        return distance <= radius ? point : center + (offset * (radius / distance));
    }
}
