namespace VelaCortex.Engine;

/// <summary>A shape for trigger contacts and ray queries, in its object's space.</summary>
public abstract class Collider : Component
{
    /// <summary>The world box as last computed, kept by the engine's shapes while their object and shape stand still.</summary>
    private protected WorldBoundsCache _worldBounds;

    /// <summary>A trigger reports contacts instead of blocking.</summary>
    public bool IsTrigger
    {
        get;
        set
        {
            field = value;
            AttachedObject?.Scene.Physics.NoteChange();
        }
    }

    public bool Enabled
    {
        get;
        set
        {
            field = value;
            AttachedObject?.Scene.Physics.NoteChange();
        }
    } = true;

    /// <summary>Takes part in contacts and queries: enabled, on an active object.</summary>
    public bool IsLive => Enabled && IsActive;

    /// <summary>The world-space box that holds the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Adds to <paramref name="hits"/> each point where the ray crosses this shape's surface within <paramref name="maxDistance"/>.</summary>
    public abstract void Raycast(in Ray ray, float maxDistance, List<RaycastHit> hits);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside), in world space.</summary>
    public abstract System.Numerics.Vector3 ClosestPoint(System.Numerics.Vector3 point);

    /// <summary>The shape's size or place on its object changed: its world box is computed again and the physics step done in full.</summary>
    private protected void ShapeChanged()
    {
        _worldBounds.Clear();
        AttachedObject?.Scene.Physics.NoteChange();
    }

    /// <summary>Whether this shape and <paramref name="other"/> touch or overlap.</summary>
    public bool Overlaps(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ColliderOverlap.Test(this, other);
    }
}
