namespace VelaCortex.Engine;

/// <summary>The overlap test for each pair of collider shapes. Pairs without an exact test compare world bounds.</summary>
internal static class ColliderOverlap
{
    public static bool Test(Collider a, Collider b)
    {
        // World bounds hold each shape, so boxes apart rule out every pair cheaply.
        if (!a.WorldBounds.Intersects(b.WorldBounds))
        {
            return false;
        }

        return (a, b) switch
        {
            (SphereCollider s, SphereCollider t) => SphereSphere(s, t),
            (SphereCollider s, BoxCollider box) => SphereBox(s, box),
            (BoxCollider box, SphereCollider s) => SphereBox(s, box),
            (BoxCollider x, BoxCollider y) => x.WorldBox.Intersects(y.WorldBox),
            (SphereCollider s, MeshCollider mesh) => mesh.OverlapsSphere(s.WorldCenter, s.WorldRadius),
            (MeshCollider mesh, SphereCollider s) => mesh.OverlapsSphere(s.WorldCenter, s.WorldRadius),
            _ => true,
        };
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b)
    {
        var reach = a.WorldRadius + b.WorldRadius;
        return System.Numerics.Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= reach * reach;
    }

    private static bool SphereBox(SphereCollider sphere, BoxCollider box)
    {
        var center = sphere.WorldCenter;
        var radius = sphere.WorldRadius;
        return System.Numerics.Vector3.DistanceSquared(box.WorldBox.ClosestPoint(center), center) <= radius * radius;
    }
}
