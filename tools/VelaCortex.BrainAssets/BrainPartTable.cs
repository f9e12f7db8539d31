using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>
/// The model's parts in wire order. The first six are the model's parts of old (companion apps and hologram displays
/// address them by index); the rest come after them. The cerebrum is the two hemispheres, each of five lobes, so hiding
/// part 0 still hides the whole cerebrum. The white matter's parts and the ventricles lie inside the cerebrum and are
/// cut with it (the cut face shows them in atlas colours), where the deep grey matter stays whole as before.
/// </summary>
internal static class BrainPartTable
{
    public const string BrainModelTag = "BrainModel";

    public const string BrainPartTag = "BrainPart";

    public const string Cortex = "cortex";

    public const string DeepGreyMatter = "deep grey matter";

    public const string WhiteMatter = "white matter";

    public const string Ventricles = "ventricles";

    public const string Hindbrain = "hindbrain";

    public static readonly Vector4[] LobeColors =
    [
        new(0.86f, 0.47f, 0.42f, 1f),
        new(0.43f, 0.62f, 0.88f, 1f),
        new(0.52f, 0.78f, 0.44f, 1f),
        new(0.95f, 0.79f, 0.36f, 1f),
        new(0.74f, 0.52f, 0.84f, 1f),
    ];

    public static readonly BrainPartRecipe[] Parts =
    [
        new("Cerebrum", BrainModelTag, 0, Vector4.One, null, Cortex, null),
        new("Cerebellum", BrainModelTag, 1, new(0.85f, 0.72f, 0.62f, 1f), null, Hindbrain, s => s.Cerebellum),
        new("Thalamus", BrainPartTag, -1, new(0.35f, 0.75f, 0.80f, 1f), null, DeepGreyMatter, s => s.Thalamus),
        new("Basal ganglia", BrainPartTag, -1, new(0.90f, 0.55f, 0.25f, 1f), null, DeepGreyMatter, s => s.BasalGanglia),
        new("Hippocampus and amygdala", BrainPartTag, -1, new(0.85f, 0.35f, 0.55f, 1f), null, DeepGreyMatter, s => s.HippocampusAndAmygdala),
        new("Brainstem", BrainPartTag, -1, new(0.70f, 0.66f, 0.58f, 1f), null, Hindbrain, s => s.Brainstem),
        new("Left hemisphere", BrainModelTag, 0, Vector4.One, "Cerebrum", Cortex, null),
        new("Right hemisphere", BrainModelTag, 0, Vector4.One, "Cerebrum", Cortex, null),
        .. Lobes(left: true),
        .. Lobes(left: false),
        new("Corpus callosum", BrainModelTag, 0, new(0.96f, 0.93f, 0.82f, 1f), null, WhiteMatter, s => s.WhiteMatterMask(JhuLabels.CorpusCallosum)),
        new("Internal capsule", BrainModelTag, 0, new(0.93f, 0.84f, 0.55f, 1f), null, WhiteMatter, s => s.WhiteMatterMask(JhuLabels.InternalCapsule)),
        new("Fornix", BrainModelTag, 0, new(0.98f, 0.72f, 0.78f, 1f), null, WhiteMatter, s => s.WhiteMatterMask(JhuLabels.Fornix)),
        new("Lateral ventricles", BrainModelTag, 0, new(0.30f, 0.55f, 0.95f, 1f), null, Ventricles, s => s.VentricleMask(0, 1)),
        new("Third ventricle", BrainModelTag, 0, new(0.25f, 0.45f, 0.90f, 1f), null, Ventricles, s => s.VentricleMask(2)),
        new("Fourth ventricle", BrainModelTag, 0, new(0.20f, 0.38f, 0.85f, 1f), null, Ventricles, s => s.VentricleMask(3)),
    ];

    public static int IndexOf(string name) => Array.FindIndex(Parts, p => p.Name == name);

    /// <summary>"Left frontal lobe" and the other lobes of a hemisphere, in the order of <see cref="AalGroups.LobeNames"/>.</summary>
    public static string LobePartName(bool left, int lobe) => $"{(left ? "Left" : "Right")} {AalGroups.LobePartNames[lobe]}";

    private static IEnumerable<BrainPartRecipe> Lobes(bool left)
        => AalGroups.LobePartNames.Select((_, lobe) => new BrainPartRecipe(
            LobePartName(left, lobe), BrainModelTag, 0, LobeColors[lobe], left ? "Left hemisphere" : "Right hemisphere", Cortex, s => s.LobeMask(left, lobe)));
}
