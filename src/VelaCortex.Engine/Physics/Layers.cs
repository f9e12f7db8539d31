namespace VelaCortex.Engine;

/// <summary>
/// The physics layers: numbers 0 to 31, <see cref="Default"/> for every new object. What a layer stands for is the
/// application's to declare; <see cref="LayerCollisionMatrix"/> says which of them touch.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    public const int Count = 32;

    public const int AllLayers = -1;

    /// <summary>The mask with the bits of the given layers.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            Check(layer);
            mask |= 1 << layer;
        }

        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    internal static void Check(int layer)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A physics layer is a number from 0 to {Count - 1}.");
        }
    }
}
