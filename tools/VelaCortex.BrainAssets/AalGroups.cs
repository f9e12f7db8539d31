namespace VelaCortex.BrainAssets;

/// <summary>How the 116 AAL labels (numbered as in aal.nii.txt) group into the model's parts and the cerebrum's lobes.</summary>
internal static class AalGroups
{
    public const int LastCerebralLabel = 90;

    public const int FirstCerebellarLabel = 91;

    public const int LastCerebellarLabel = 116;

    public static readonly string[] LobeNames = ["frontal", "parietal", "temporal", "occipital", "limbic/insular"];

    /// <summary>The lobes as the model's part names say them ("Left frontal lobe"), in <see cref="LobeNames"/>' order.</summary>
    public static readonly string[] LobePartNames = ["frontal lobe", "parietal lobe", "temporal lobe", "occipital lobe", "limbic lobe and insula"];

    public static bool IsThalamus(int label) => label is 77 or 78;

    public static bool IsBasalGanglia(int label) => label is >= 71 and <= 76;

    public static bool IsHippocampusOrAmygdala(int label) => label is 37 or 38 or 41 or 42;

    /// <summary>AAL numbers each region's left side odd and its right side even, the vermis included (it counts as left).</summary>
    public static bool IsLeft(int label) => label % 2 == 1;

    public static bool IsCerebral(int label) => label is >= 1 and <= LastCerebralLabel;

    public static bool IsCerebellar(int label) => label is >= FirstCerebellarLabel and <= LastCerebellarLabel;

    /// <summary>The lobe (index into <see cref="LobeNames"/>) of a cortical label, −1 for deep grey matter and non-cerebral labels.</summary>
    public static int LobeOf(int label) => label switch
    {
        >= 1 and <= 28 => 0,
        69 or 70 => 0,
        >= 57 and <= 68 => 1,
        55 or 56 => 2,
        >= 79 and <= 90 => 2,
        >= 43 and <= 54 => 3,
        >= 29 and <= 42 => 4,
        _ => -1,
    };
}
