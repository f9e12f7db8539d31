namespace VelaCortex.Engine;

/// <summary>
/// The physics step's broad phase: the live colliders' world boxes, sorted along x, are swept once, so only pairs whose
/// boxes overlap (and that could make a contact at all) reach the exact test, instead of every pair. When the live
/// colliders, their boxes, trigger flags and layers and the collision matrix are those of the previous step (an idle
/// scene), the previous step's pairs are the answer again and the sort and sweep are skipped.
/// </summary>
internal sealed class SweepAndPrune
{
    private readonly List<long> _pairs = [];
    private Collider?[] _colliders = new Collider?[16];
    private Bounds[] _bounds = new Bounds[16];
    private bool[] _triggers = new bool[16];
    private int[] _layers = new int[16];
    private float[] _starts = new float[16];
    private int[] _order = new int[16];
    private int _count = -1;
    private LayerCollisionMatrix? _matrix;
    private int _matrixVersion;

    /// <summary>
    /// The candidate pairs among <paramref name="live"/>, each as the index of the earlier collider times the count plus
    /// the later one's, in ascending order: the order a test of every pair visits them. A candidate has at least one
    /// trigger, two objects, layers that collide and overlapping world boxes. The list is valid until the next call.
    /// </summary>
    public IReadOnlyList<long> Collect(ReadOnlySpan<Collider> live, LayerCollisionMatrix matrix)
    {
        var count = live.Length;
        if (_bounds.Length < count)
        {
            Array.Resize(ref _colliders, count * 2);
            Array.Resize(ref _bounds, count * 2);
            Array.Resize(ref _triggers, count * 2);
            Array.Resize(ref _layers, count * 2);
            _starts = new float[count * 2];
            _order = new int[count * 2];
        }

        var unchanged = count == _count && ReferenceEquals(matrix, _matrix) && matrix.Version == _matrixVersion;
        for (var i = 0; i < count; i++)
        {
            var collider = live[i];
            var bounds = collider.WorldBounds;
            var trigger = collider.IsTrigger;
            var layer = collider.GameObject.Layer;
            unchanged = unchanged && ReferenceEquals(collider, _colliders[i]) && bounds.Equals(_bounds[i]) && trigger == _triggers[i] && layer == _layers[i];
            _colliders[i] = collider;
            _bounds[i] = bounds;
            _triggers[i] = trigger;
            _layers[i] = layer;
        }

        if (count < _count)
        {
            // No reference to a collider that left outlives the step.
            Array.Clear(_colliders, count, _count - count);
        }

        if (!unchanged)
        {
            _count = count;
            _matrix = matrix;
            _matrixVersion = matrix.Version;
            Sweep(count, matrix);
        }

        return _pairs;
    }

    private void Sweep(int count, LayerCollisionMatrix matrix)
    {
        _pairs.Clear();
        for (var i = 0; i < count; i++)
        {
            _starts[i] = _bounds[i].Min.X;
            _order[i] = i;
        }

        Array.Sort(_starts, _order, 0, count);
        for (var a = 0; a < count; a++)
        {
            var first = _order[a];
            var end = _bounds[first].Max.X;
            for (var b = a + 1; b < count && _starts[b] <= end; b++)
            {
                var second = _order[b];
                if (_bounds[first].Intersects(_bounds[second]) && CanTouch(first, second, matrix))
                {
                    _pairs.Add(first < second ? ((long)first * count) + second : ((long)second * count) + first);
                }
            }
        }

        _pairs.Sort();
    }

    private bool CanTouch(int a, int b, LayerCollisionMatrix matrix)
        => (_triggers[a] || _triggers[b]) && _colliders[a]!.GameObject != _colliders[b]!.GameObject && matrix.Collides(_layers[a], _layers[b]);
}
