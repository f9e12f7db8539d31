/*
 * Assigns each voxel one region code and describes what the codes mean. Codes merges the three
 * label volumes of a segmentation into one byte per voxel, and Describe lists name, label, part
 * and colour for the same codes. Both build on WhiteMatterBase and VentricleBase, so the numbering
 * must change in both together. AalPart and JhuPart find the anatomical part of a label, and
 * Region puts the entry together.
 */
using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>
/// The region volume and its names: per voxel a code, the AAL label (1–116) where the AAL atlas has one, else the JHU
/// white-matter label + <see cref="WhiteMatterBase"/>, and the ventricles (from <see cref="VentricleSegmentation"/>)
/// over both as <see cref="VentricleBase"/> + their index.
/// </summary>
internal static class RegionTable
{
    public const string File = "regions.nii.gz";

    public const int WhiteMatterBase = 116;

    /// <summary>
    /// JHU labels must stay at 48 or below: label 48 gives 116 + 48 = 164, and 49 would collide
    /// with the first ventricle.
    /// </summary>
    public const int VentricleBase = 165;

    public static byte[] Codes(BrainSegmentation segmentation)
    {
        var codes = new byte[segmentation.Grid.Count];
        for (var n = 0; n < codes.Length; n++)
        {
            // The first match wins, so a voxel has one code even where the volumes overlap.
            // Ventricle value 3 becomes 165 + 3 - 1 = 167, white-matter label 5 becomes 121, and 0
            // means no region.
            codes[n] = segmentation.Ventricles[n] > 0 ? (byte)(VentricleBase + segmentation.Ventricles[n] - 1)
                : segmentation.Labels[n] > 0 ? (byte)segmentation.Labels[n]
                : segmentation.WhiteMatter[n] > 0 ? (byte)(WhiteMatterBase + segmentation.WhiteMatter[n])
                : (byte)0;
        }

        return codes;
    }

    /// <summary>
    /// Sorting by label and appending the groups in the order of their bases gives a list in
    /// ascending code order, as long as the labels stay within their ranges.
    /// </summary>
    public static List<BrainRegionDescription> Describe(IReadOnlyDictionary<int, string> aal, IReadOnlyDictionary<int, string> jhu)
    {
        var regions = new List<BrainRegionDescription>();
        foreach (var (label, abbreviation) in aal.OrderBy(p => p.Key))
        {
            var name = AtlasNames.OfAal(abbreviation);
            var lobe = AalGroups.LobeOf(label);
            var part = AalPart(label);
            // The level is the larger structure shown in brackets after the name. Null suppresses
            // it for labels 29 and 30 and for the hippocampus and amygdala, while a label without
            // a lobe takes its part's name and so needs a valid part index.
            var level = label is 29 or 30 || part == BrainPartTable.IndexOf("Hippocampus and amygdala") ? null
                : lobe == 4 ? "limbic lobe"
                : lobe >= 0 ? AalGroups.LobePartNames[lobe]
                : BrainPartTable.Parts[part].Name.ToLowerInvariant();
            // Lobe colours go only to regions that show a level; those set to null above take the
            // colour of their part, even if they belong to a lobe.
            var color = lobe >= 0 && level is not null ? BrainPartTable.LobeColors[lobe] : BrainPartTable.Parts[part].Color;
            regions.Add(Region(label, name, level, part, color));
        }

        foreach (var (label, text) in jhu.OrderBy(p => p.Key))
        {
            var name = AtlasNames.OfJhu(text);
            var part = JhuPart(label);
            // A tract outside the four named groups has part -1, which is kept in the description,
            // and is shown as plain white matter in a fixed off-white.
            var level = part >= 0 ? BrainPartTable.Parts[part].Name.ToLowerInvariant() : "white matter";
            var color = part >= 0 ? BrainPartTable.Parts[part].Color : new Vector4(0.93f, 0.91f, 0.82f, 1f);
            regions.Add(Region(WhiteMatterBase + label, name, level, part, color));
        }

        for (var v = 0; v < VentricleSegmentation.Ventricles.Length; v++)
        {
            // The first two entries, left and right, share one part; the third and fourth are
            // looked up under their own names, so those names must match the part table.
            var part = BrainPartTable.IndexOf(v < 2 ? "Lateral ventricles" : VentricleSegmentation.Ventricles[v].Name);
            regions.Add(Region(VentricleBase + v, VentricleSegmentation.Ventricles[v].Name, null, part, BrainPartTable.Parts[part].Color));
        }

        return regions;
    }

    /// <summary>Neighbouring regions of one colour told apart by brightness: a factor from 0.8 to 1.</summary>
    public static float Shade(int code) => 0.8f + (0.05f * (code * 7 % 5));

    private static BrainRegionDescription Region(int code, string name, string? level, int part, Vector4 color)
    {
        // The level is left out where the name says it already ("Left thalamus", "Genu of corpus callosum").
        var stem = level?.TrimEnd('s');
        // Dropping the final "s" lets a singular name match a plural level, and a null level
        // leaves the name alone.
        var label = stem is null || name.Contains(stem, StringComparison.OrdinalIgnoreCase) ? name : $"{name} ({level})";
        // Consecutive codes get different factors: code 1 gives 7 % 5 = 2 and so 0.9, code 2 gives
        // 14 % 5 = 4 and so 1.0. Alpha is left at 1.
        var shade = Shade(code);
        return new BrainRegionDescription(code, name, label, part, [color.X * shade, color.Y * shade, color.Z * shade, 1f]);
    }

    private static int AalPart(int label)
    {
        var lobe = AalGroups.LobeOf(label);
        // Arms are tried from the top, so the deep structures and the cerebellum take precedence
        // over a lobe.
        return label switch
        {
            37 or 38 or 41 or 42 => BrainPartTable.IndexOf("Hippocampus and amygdala"),
            _ when AalGroups.IsThalamus(label) => BrainPartTable.IndexOf("Thalamus"),
            _ when AalGroups.IsBasalGanglia(label) => BrainPartTable.IndexOf("Basal ganglia"),
            _ when AalGroups.IsCerebellar(label) => BrainPartTable.IndexOf("Cerebellum"),
            _ when lobe >= 0 => BrainPartTable.IndexOf(BrainPartTable.LobePartName(AalGroups.IsLeft(label), lobe)),
            _ => -1,
        };
    }

    private static int JhuPart(int label)
        => JhuLabels.CorpusCallosum.Contains(label) ? BrainPartTable.IndexOf("Corpus callosum")
            : JhuLabels.InternalCapsule.Contains(label) ? BrainPartTable.IndexOf("Internal capsule")
            : JhuLabels.Fornix.Contains(label) ? BrainPartTable.IndexOf("Fornix")
            : JhuLabels.Brainstem.Contains(label) ? BrainPartTable.IndexOf("Brainstem")
            : -1;
}
