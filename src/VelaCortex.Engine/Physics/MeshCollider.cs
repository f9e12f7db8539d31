using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>
/// A collider of a mesh's triangles. Ray queries report every crossing of the surface, entry and exit alike, with the
/// triangle's outward normal (counter-clockwise winding). The inside test assumes a closed mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private MeshBvh? _bvh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bvh = null;
        }
    }

    // The mesh's tree is built at the first query, once per mesh: a headset that never casts a ray at it never builds it.
    private MeshBvh? Bvh => _bvh ??= _mesh is null ? null : MeshBvh.For(_mesh);

    /// <summary>Builds the ray-query tree of <paramref name="mesh"/> now, for instance in the background before the first ray.</summary>
    public static void PrepareQueries(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        MeshBvh.For(mesh);
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (_mesh is null)
            {
                var position = Transform.Position;
                return new Bounds(position, position);
            }

            return _mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    public override void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (Bvh is not { } bvh)
        {
            return;
        }

        var worldToLocal = Transform.WorldToLocal;
        var sink = new WorldHitSink(this, bvh, ray, Matrix4x4.Transpose(worldToLocal), hits);
        bvh.Raycast(Vector3.Transform(ray.Origin, worldToLocal), Vector3.TransformNormal(ray.Direction, worldToLocal), maxDistance, ref sink);
    }

    /// <summary>The point itself when inside the closed surface, else the nearest point of the surface.</summary>
    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (Bvh is not { } bvh)
        {
            return Transform.Position;
        }

        var localToWorld = Transform.LocalToWorld;
        var worldToLocal = Transform.WorldToLocal;
        if (bvh.Contains(Vector3.Transform(point, worldToLocal)))
        {
            return point;
        }

        bvh.TryClosestPoint(point, localToWorld, worldToLocal, MinimumStretch(worldToLocal), out var closest);
        return closest;
    }

    /// <summary>Whether a world sphere touches the surface or has its centre inside the closed mesh.</summary>
    internal bool OverlapsSphere(Vector3 center, float radius)
    {
        if (Bvh is not { } bvh)
        {
            return false;
        }

        var localToWorld = Transform.LocalToWorld;
        var worldToLocal = Transform.WorldToLocal;
        return (bvh.TryClosestPoint(center, localToWorld, worldToLocal, MinimumStretch(worldToLocal), out var closest)
                && Vector3.DistanceSquared(closest, center) <= radius * radius)
            || bvh.Contains(Vector3.Transform(center, worldToLocal));
    }

    /// <summary>
    /// A lower bound of the smallest stretch of the object's linear map: 1 / (Frobenius norm of its inverse).
    /// A local distance times this never exceeds the world distance.
    /// </summary>
    private static float MinimumStretch(in Matrix4x4 worldToLocal)
    {
        var norm = MathF.Sqrt(
            (worldToLocal.M11 * worldToLocal.M11) + (worldToLocal.M12 * worldToLocal.M12) + (worldToLocal.M13 * worldToLocal.M13)
            + (worldToLocal.M21 * worldToLocal.M21) + (worldToLocal.M22 * worldToLocal.M22) + (worldToLocal.M23 * worldToLocal.M23)
            + (worldToLocal.M31 * worldToLocal.M31) + (worldToLocal.M32 * worldToLocal.M32) + (worldToLocal.M33 * worldToLocal.M33));
        return norm > 0f ? 1f / norm : 0f;
    }

    /// <summary>Turns local triangle crossings into world hits; drops the second report of a ray through an edge two triangles share.</summary>
    private struct WorldHitSink(MeshCollider collider, MeshBvh bvh, Ray ray, Matrix4x4 normalToWorld, List<RaycastHit> hits) : IRayHitSink
    {
        private readonly int _first = hits.Count;

        public readonly void Add(float distance, int triangle)
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(bvh.FaceNormal(triangle), normalToWorld));
            var entering = Vector3.Dot(normal, ray.Direction) < 0f;
            var tolerance = 1e-5f * MathF.Max(1f, distance);
            for (var i = _first; i < hits.Count; i++)
            {
                var earlier = hits[i];
                if (MathF.Abs(earlier.Distance - distance) <= tolerance && (Vector3.Dot(earlier.Normal, ray.Direction) < 0f) == entering)
                {
                    return;
                }
            }

            hits.Add(new RaycastHit(distance, ray.GetPoint(distance), normal, collider));
        }
    }
}
