using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>
/// One part of the model as the builder makes it: its name, tag, slice model, colour, the part it belongs to, its group on
/// the teacher's panel, and its voxels (null for a part made only of other parts).
/// </summary>
internal sealed record BrainPartRecipe(string Name, string Tag, int SliceModel, Vector4 Color, string? Parent, string Group, Func<BrainSegmentation, bool[]>? Mask)
{
    public bool IsGroup => Mask is null;
}
