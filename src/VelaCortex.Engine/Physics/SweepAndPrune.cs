namespace VelaCortex.Engine;

/// <summary>
/// The physics step's broad phase: the live colliders' world boxes, sorted along x, are swept once, so only pairs whose
/// boxes overlap (and that could make a contact at all) reach the exact test, instead of every pair.
/// </summary>
internal sealed class SweepAndPrune
{
    private Bounds[] _bounds = new Bounds[16];
    private float[] _starts = new float[16];
    private int[] _order = new int[16];

    /// <summary>
    /// Replaces <paramref name="pairs"/> with the candidate pairs among <paramref name="live"/>, each as the index of the
    /// earlier collider times the count plus the later one's, in ascending order: the order a test of every pair visits them.
    /// A candidate has at least one trigger, two objects, layers that collide and overlapping world boxes.
    /// </summary>
    public void Collect(ReadOnlySpan<Collider> live, LayerCollisionMatrix matrix, List<long> pairs)
    {
        pairs.Clear();
        var count = live.Length;
        if (_bounds.Length < count)
        {
            _bounds = new Bounds[count * 2];
            _starts = new float[count * 2];
            _order = new int[count * 2];
        }

        for (var i = 0; i < count; i++)
        {
            _bounds[i] = live[i].WorldBounds;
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
                if (_bounds[first].Intersects(_bounds[second]) && CanTouch(live[first], live[second], matrix))
                {
                    pairs.Add(first < second ? ((long)first * count) + second : ((long)second * count) + first);
                }
            }
        }

        pairs.Sort();
    }

    private static bool CanTouch(Collider a, Collider b, LayerCollisionMatrix matrix)
        => (a.IsTrigger || b.IsTrigger) && a.GameObject != b.GameObject && matrix.Collides(a.GameObject.Layer, b.GameObject.Layer);
}
