using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world matrix, world rotation and inverse are
/// kept until this transform or one above it changes: a change marks the transform and everything below it, so reading
/// a pose that stands still (most of a scene's) costs one flag.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose as last computed; marked when it or a parent changed since. A marked transform's children are all
    // marked too, since a transform is brought up to date only after its parent.
    private bool _changed = true;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private bool _inverseKnown;
    private Matrix4x4 _inverse;
    private long _poseStamp;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => Change(ref _localPosition, value, SameBits(value, _localPosition));
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => Change(ref _localRotation, value, SameBits(value, _localRotation));
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => Change(ref _localScale, value, SameBits(value, _localScale));
    }

    /// <summary>
    /// Changes whenever the world pose does (this transform or one above it moved, or the parent changed). No two poses of
    /// a scene's transforms share a stamp, so a stamp kept from one transform never matches another's.
    /// </summary>
    public long PoseStamp
    {
        get
        {
            Refresh();
            return _poseStamp;
        }
    }

    /// <summary>How many colliders the object has: a change of their pose is news to the physics step.</summary>
    internal int ColliderCount { get; set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Scale, then rotate, then translate, then the parent's transform (row vectors).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (!_inverseKnown)
            {
                _inverse = Matrix4x4.Invert(_world, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseKnown = true;
            }

            return _inverse;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The product of the scales up the hierarchy (exact when no parent rotates a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this object under another one; with <paramref name="keepWorldPose"/> it stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = false)
    {
        if (parent == this || IsAncestorOf(parent))
        {
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of itself or of its descendant.");
        }

        if (parent == Parent)
        {
            // Re-adding would move this object to the end of its siblings and change which child is first.
            return;
        }

        var position = Position;
        var rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkChanged();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }

        GameObject.Scene.NotifyActivationChanged();
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkChanged();
    }

    private void Change<T>(ref T local, T value, bool same)
    {
        if (!same)
        {
            local = value;
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        if (_changed)
        {
            return;
        }

        _changed = true;
        if (ColliderCount > 0)
        {
            GameObject.Scene.Physics.NoteChange();
        }

        foreach (var child in _children)
        {
            child.MarkChanged();
        }
    }

    /// <summary>Computes the world pose again if the local values, the parent or the parent's pose changed since the last time.</summary>
    private void Refresh()
    {
        if (!_changed)
        {
            return;
        }

        var parent = Parent;
        parent?.Refresh();

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }

        _changed = false;
        _inverseKnown = false;
        _poseStamp = GameObject.Scene.NextPoseStamp();
    }

    // Equal bit for bit: a value set again leaves the pose as it is, while -0 or a NaN of another payload still counts as a change.
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
            && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private bool IsAncestorOf(Transform? other)
    {
        for (var t = other; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                return true;
            }
        }

        return false;
    }
}
