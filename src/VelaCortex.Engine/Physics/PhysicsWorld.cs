using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>
/// The scene's colliders: trigger contacts once per physics step, and ray queries. The step is redone in full only
/// after a change that can alter a contact (a collider moved, changed shape, trigger flag, layer or enabled state, was
/// added or removed, an object was activated, deactivated or moved to another parent, the collision matrix changed);
/// otherwise the previous step's live colliders, candidate pairs and exact results hold again, and only the contact
/// hooks run. Colliders of types the engine does not know keep every step in full, since it cannot see their changes.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private HashSet<ContactPair> _current = [];
    private HashSet<ContactPair> _previous = [];
    private readonly List<ContactPair> _exits = [];
    private Collider[] _live = new Collider[16];
    private int _liveCount;
    private IReadOnlyList<long> _candidates = [];
    private bool[] _touching = new bool[16];
    private readonly SweepAndPrune _broadPhase = new();
    private readonly Comparison<RaycastHit> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private long _changes;
    private long _changesAtLastStep = -1;
    private int _matrixVersionAtLastStep;
    private int _untrackedColliders;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Which layers' colliders make trigger contacts with each other; ray queries go by their own mask.</summary>
    public LayerCollisionMatrix CollisionMatrix { get; } = new();

    internal void Add(Collider collider)
    {
        _colliders.Add(collider);
        if (collider is not (BoxCollider or SphereCollider or MeshCollider))
        {
            _untrackedColliders++;
        }

        NoteChange();
    }

    internal void Remove(Collider collider)
    {
        if (_colliders.Remove(collider) && collider is not (BoxCollider or SphereCollider or MeshCollider))
        {
            _untrackedColliders--;
        }

        NoteChange();
    }

    /// <summary>Something that can alter a contact changed: the next step is done in full.</summary>
    internal void NoteChange() => _changes++;

    /// <summary>
    /// Finds every trigger overlap between layers that collide (a broad phase over the world boxes picks the pairs worth
    /// testing) and notifies both objects: enter on a new contact, stay on a lasting one,
    /// exit on one that ended (also when the other object was deactivated or destroyed while touching).
    /// </summary>
    internal void Step(EngineLog log)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();

        var changesAtStart = _changes;
        var reuse = changesAtStart == _changesAtLastStep && CollisionMatrix.Version == _matrixVersionAtLastStep && _untrackedColliders == 0;
        _changesAtLastStep = changesAtStart;
        _matrixVersionAtLastStep = CollisionMatrix.Version;
        if (!reuse)
        {
            CollectLive();
            _candidates = _broadPhase.Collect(_live.AsSpan(0, _liveCount), CollisionMatrix);
            if (_touching.Length < _candidates.Count)
            {
                _touching = new bool[_candidates.Count * 2];
            }
        }

        var count = _liveCount;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var candidate = _candidates[i];
            var a = _live[candidate / count];
            var b = _live[candidate % count];

            // Unchanged since the last step, a pair touches as it did then; a contact hook may have deactivated,
            // destroyed or moved either object since the step began, and then it is tested again.
            var touching = reuse && _changes == changesAtStart && CollisionMatrix.Version == _matrixVersionAtLastStep
                ? _touching[i]
                : a.IsLive && b.IsLive && a.Overlaps(b);
            _touching[i] = touching;
            if (!touching)
            {
                continue;
            }

            var pair = a.IsTrigger ? new ContactPair(a, b) : new ContactPair(b, a);
            _current.Add(pair);
            var isNew = !_previous.Remove(pair);
            Notify(pair, isNew ? ContactKind.Enter : ContactKind.Stay, log);
        }

        // What is left of the previous step's contacts has ended.
        _exits.AddRange(_previous);
        _previous.Clear();
        foreach (var pair in _exits)
        {
            Notify(pair, ContactKind.Exit, log);
        }

        _exits.Clear();
    }

    private void CollectLive()
    {
        Array.Clear(_live, 0, _liveCount);
        var count = 0;
        foreach (var collider in _colliders)
        {
            if (!collider.IsLive)
            {
                continue;
            }

            if (count == _live.Length)
            {
                Array.Resize(ref _live, count * 2);
            }

            _live[count++] = collider;
        }

        _liveCount = count;
    }

    /// <summary>
    /// Every hit along the ray up to <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>,
    /// nearest first; hits at equal distance keep the order in which colliders were added.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (direction.LengthSquared() < 1e-12f)
        {
            return 0;
        }

        var ray = new Ray(origin, direction);
        foreach (var collider in _colliders)
        {
            if (!collider.IsLive || !Layers.InMask(collider.GameObject.Layer, layerMask))
            {
                continue;
            }

            collider.Raycast(ray, maxDistance, results);
        }

        StableSortByDistance(results);
        return results.Count;
    }

    private void StableSortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: stable, allocation-free, and hit lists are short.
        for (var i = 1; i < hits.Count; i++)
        {
            var hit = hits[i];
            var j = i - 1;
            while (j >= 0 && _byDistance(hits[j], hit) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = hit;
        }
    }

    private static void Notify(ContactPair pair, ContactKind kind, EngineLog log)
    {
        NotifyObject(pair.Trigger.GameObject, pair.Other, kind, log);
        NotifyObject(pair.Other.GameObject, pair.Trigger, kind, log);
    }

    private static void NotifyObject(GameObject target, Collider other, ContactKind kind, EngineLog log)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.State != ComponentState.Started)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.Enter:
                        component.OnTriggerEnter(other);
                        break;
                    case ContactKind.Stay:
                        component.OnTriggerStay(other);
                        break;
                    default:
                        component.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                log.Error(ex);
            }
        }
    }

    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }
}
