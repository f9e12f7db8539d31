namespace VelaCortex.Engine;

/// <summary>A shape for trigger contacts and ray queries, in its object's space.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Takes part in contacts and queries: enabled, on an active object.</summary>
    public bool IsLive => Enabled && IsActive;

    /// <summary>The world-space box that holds the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Adds to <paramref name="hits"/> each point where the ray crosses this shape's surface within <paramref name="maxDistance"/>.</summary>
    public abstract void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside), in world space.</summary>
    public abstract System.Numerics.Vector3 ClosestPoint(System.Numerics.Vector3 point);

    /// <summary>Whether this shape and <paramref name="other"/> touch or overlap.</summary>
    public bool Overlaps(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ColliderOverlap.Test(this, other);
    }
}
