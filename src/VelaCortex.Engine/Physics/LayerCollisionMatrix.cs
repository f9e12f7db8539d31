namespace VelaCortex.Engine;

/// <summary>Which pairs of physics layers report trigger contacts to each other; every pair does until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly int[] _rows = [.. Enumerable.Repeat(Layers.AllLayers, Layers.Count)];

    public bool Collides(int a, int b) => Layers.InMask(b, _rows[a]);

    /// <summary>Changes with every change of the matrix.</summary>
    internal int Version { get; private set; }

    /// <summary>Lets the two layers touch or keeps them apart, both ways.</summary>
    public void SetCollides(int a, int b, bool collides)
    {
        Layers.Check(a);
        Layers.Check(b);
        if (collides)
        {
            _rows[a] |= 1 << b;
            _rows[b] |= 1 << a;
        }
        else
        {
            _rows[a] &= ~(1 << b);
            _rows[b] &= ~(1 << a);
        }

        Version++;
    }

    /// <summary>Lets <paramref name="layer"/> touch only the layers in <paramref name="mask"/>, both ways.</summary>
    public void CollideOnlyWith(int layer, int mask)
    {
        for (var other = 0; other < Layers.Count; other++)
        {
            SetCollides(layer, other, Layers.InMask(other, mask));
        }
    }
}
