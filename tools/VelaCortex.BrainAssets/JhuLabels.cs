namespace VelaCortex.BrainAssets;

/// <summary>The JHU white-matter labels (numbered as in JHU-WhiteMatter-labels-1mm.nii.txt) that make the model's white-matter parts.</summary>
internal static class JhuLabels
{
    public const string File = "JHU-WhiteMatter-labels-1mm.nii.gz";

    public const string TableFile = "JHU-WhiteMatter-labels-1mm.nii.txt";

    /// <summary>Genu, body and splenium.</summary>
    public static readonly int[] CorpusCallosum = [3, 4, 5];

    /// <summary>Anterior and posterior limbs and the retrolenticular part, both sides.</summary>
    public static readonly int[] InternalCapsule = [17, 18, 19, 20, 21, 22];

    /// <summary>Column and body, and the crus (which the atlas cannot tell from the stria terminalis).</summary>
    public static readonly int[] Fornix = [6, 39, 40];

    /// <summary>The tracts of the brainstem and the cerebellar peduncles.</summary>
    public static readonly int[] Brainstem = [1, 2, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
}
