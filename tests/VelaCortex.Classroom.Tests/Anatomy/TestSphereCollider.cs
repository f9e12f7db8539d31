using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

/// <summary>A sphere around its object's position that reports both surface crossings of a ray, like a closed mesh.</summary>
internal sealed class TestSphereCollider : Collider
{
    public float Radius { get; set; } = 0.1f;

    public override Bounds WorldBounds => new(Transform.Position - new Vector3(Radius), Transform.Position + new Vector3(Radius));

    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        var center = Transform.Position;
        var toCenter = center - ray.Origin;
        var along = Vector3.Dot(toCenter, ray.Direction);
        var squaredGap = toCenter.LengthSquared() - (along * along);
        var squaredHalfChord = (Radius * Radius) - squaredGap;
        if (squaredHalfChord < 0f)
        {
            return;
        }

        var halfChord = MathF.Sqrt(squaredHalfChord);
        foreach (var distance in (ReadOnlySpan<float>)[along - halfChord, along + halfChord])
        {
            if (distance >= 0f && distance <= maxDistance)
            {
                var point = ray.GetPoint(distance);
                hits.Add(new RaycastHit(distance, point, Vector3.Normalize(point - center), this));
            }
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var offset = point - Transform.Position;
        return offset.Length() <= Radius ? point : Transform.Position + (Vector3.Normalize(offset) * Radius);
    }
}
