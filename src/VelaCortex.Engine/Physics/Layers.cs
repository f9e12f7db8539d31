namespace VelaCortex.Engine;

/// <summary>The named physics layers (0 to 31) and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;

    private static readonly string[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", "Hands", "Water", "UI", "Buttons", "BrainParts",
    ];

    public const int AllLayers = -1;

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : "";

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
