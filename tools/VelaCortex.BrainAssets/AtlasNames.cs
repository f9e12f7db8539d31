using System.Globalization;

namespace VelaCortex.BrainAssets;

/// <summary>The names a lesson uses for the atlases' labels ("Precentral_L" is "Left precentral gyrus").</summary>
internal static class AtlasNames
{
    private static readonly Dictionary<string, string> Aal = new(StringComparer.Ordinal)
    {
        ["Precentral"] = "precentral gyrus",
        ["Frontal_Sup"] = "superior frontal gyrus",
        ["Frontal_Sup_Orb"] = "orbital superior frontal gyrus",
        ["Frontal_Mid"] = "middle frontal gyrus",
        ["Frontal_Mid_Orb"] = "orbital middle frontal gyrus",
        ["Frontal_Inf_Oper"] = "inferior frontal gyrus, opercular part",
        ["Frontal_Inf_Tri"] = "inferior frontal gyrus, triangular part",
        ["Frontal_Inf_Orb"] = "inferior frontal gyrus, orbital part",
        ["Rolandic_Oper"] = "Rolandic operculum",
        ["Supp_Motor_Area"] = "supplementary motor area",
        ["Olfactory"] = "olfactory cortex",
        ["Frontal_Sup_Medial"] = "medial superior frontal gyrus",
        ["Frontal_Med_Orb"] = "medial orbitofrontal gyrus",
        ["Rectus"] = "gyrus rectus",
        ["Insula"] = "insula",
        ["Cingulum_Ant"] = "anterior cingulate gyrus",
        ["Cingulum_Mid"] = "middle cingulate gyrus",
        ["Cingulum_Post"] = "posterior cingulate gyrus",
        ["Hippocampus"] = "hippocampus",
        ["ParaHippocampal"] = "parahippocampal gyrus",
        ["Amygdala"] = "amygdala",
        ["Calcarine"] = "calcarine cortex",
        ["Cuneus"] = "cuneus",
        ["Lingual"] = "lingual gyrus",
        ["Occipital_Sup"] = "superior occipital gyrus",
        ["Occipital_Mid"] = "middle occipital gyrus",
        ["Occipital_Inf"] = "inferior occipital gyrus",
        ["Fusiform"] = "fusiform gyrus",
        ["Postcentral"] = "postcentral gyrus",
        ["Parietal_Sup"] = "superior parietal lobule",
        ["Parietal_Inf"] = "inferior parietal lobule",
        ["SupraMarginal"] = "supramarginal gyrus",
        ["Angular"] = "angular gyrus",
        ["Precuneus"] = "precuneus",
        ["Paracentral_Lobule"] = "paracentral lobule",
        ["Caudate"] = "caudate nucleus",
        ["Putamen"] = "putamen",
        ["Pallidum"] = "globus pallidus",
        ["Thalamus"] = "thalamus",
        ["Heschl"] = "Heschl's gyrus",
        ["Temporal_Sup"] = "superior temporal gyrus",
        ["Temporal_Pole_Sup"] = "temporal pole, superior part",
        ["Temporal_Mid"] = "middle temporal gyrus",
        ["Temporal_Pole_Mid"] = "temporal pole, middle part",
        ["Temporal_Inf"] = "inferior temporal gyrus",
    };

    /// <summary>Reads "1 Precentral_L 2001" lines: label number to atlas abbreviation.</summary>
    public static Dictionary<int, string> ReadAalTable(string path)
    {
        var table = new Dictionary<int, string>();
        foreach (var line in File.ReadLines(path))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 2 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var label))
            {
                table[label] = fields[1];
            }
        }

        return table;
    }

    /// <summary>Reads "3	Genu_of_corpus_callosum" lines of a JHU label table.</summary>
    public static Dictionary<int, string> ReadJhuTable(string path)
    {
        var table = new Dictionary<int, string>();
        foreach (var line in File.ReadLines(path))
        {
            var fields = line.Split('\t', 2);
            if (fields.Length == 2 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var label) && label > 0)
            {
                table[label] = fields[1].Trim();
            }
        }

        return table;
    }

    /// <summary>"Precentral_L" → "Left precentral gyrus", "Cerebelum_Crus1_R" → "Right cerebellum, crus I", "Vermis_4_5" → "Vermis, lobules IV–V".</summary>
    public static string OfAal(string abbreviation)
    {
        var (side, stem) = SideOf(abbreviation);
        string name;
        if (stem.StartsWith("Cerebelum_", StringComparison.Ordinal))
        {
            name = "cerebellum, " + Lobules(stem["Cerebelum_".Length..]);
        }
        else if (stem.StartsWith("Vermis_", StringComparison.Ordinal))
        {
            name = "vermis, " + Lobules(stem["Vermis_".Length..]);
        }
        else
        {
            name = Aal.TryGetValue(stem, out var known) ? known : stem.Replace('_', ' ').ToLowerInvariant();
        }

        return Sided(side, name);
    }

    /// <summary>"Posterior_limb_of_internal_capsule_L" → "Left posterior limb of internal capsule"; parenthesised notes are dropped.</summary>
    public static string OfJhu(string label)
    {
        var (side, stem) = SideOf(label);
        var open = stem.IndexOf("_(", StringComparison.Ordinal);
        if (open >= 0)
        {
            stem = stem[..open];
        }

        var name = stem.Replace('_', ' ').Replace(" / ", "/", StringComparison.Ordinal);
        return Sided(side, side is null ? name : char.ToLowerInvariant(name[0]) + name[1..]);
    }

    private static (string? Side, string Stem) SideOf(string label)
        => label.EndsWith("_L", StringComparison.Ordinal) ? ("Left", label[..^2])
            : label.EndsWith("_R", StringComparison.Ordinal) ? ("Right", label[..^2])
            : (null, label);

    private static string Sided(string? side, string name)
        => side is null ? char.ToUpperInvariant(name[0]) + name[1..] : $"{side} {name}";

    private static string Lobules(string code) => code switch
    {
        "Crus1" => "crus I",
        "Crus2" => "crus II",
        "7b" => "lobule VIIB",
        _ when code.Contains('_', StringComparison.Ordinal) => "lobules " + string.Join("–", code.Split('_').Select(Roman)),
        _ => "lobule " + Roman(code),
    };

    private static string Roman(string number) => number switch
    {
        "1" => "I",
        "2" => "II",
        "3" => "III",
        "4" => "IV",
        "5" => "V",
        "6" => "VI",
        "7" => "VII",
        "8" => "VIII",
        "9" => "IX",
        "10" => "X",
        _ => number,
    };
}
