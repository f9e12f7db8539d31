namespace VelaCortex.Engine;

/// <summary>
/// A collider's world box as last computed, with the pose stamp of its transform then: the physics step asks every
/// collider for it each frame, and most colliders neither move nor change their shape. A shape change calls
/// <see cref="Clear"/>. Stamps are unique in a scene, so a copy of a collider never takes its template's box.
/// </summary>
internal struct WorldBoundsCache
{
    private long _poseStamp;
    private Bounds _bounds;

    public readonly bool Holds(Transform transform, out Bounds bounds)
    {
        bounds = _bounds;
        return _poseStamp == transform.PoseStamp;
    }

    public Bounds Keep(Transform transform, Bounds bounds)
    {
        _poseStamp = transform.PoseStamp;
        _bounds = bounds;
        return bounds;
    }

    public void Clear() => _poseStamp = 0;
}
