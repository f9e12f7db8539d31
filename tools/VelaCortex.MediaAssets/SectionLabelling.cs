using System.Globalization;
using System.Numerics;
using SkiaSharp;
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// What each voxel of the atlas grid is called and how it is coloured on a section: a structure number per voxel
/// (0: nothing) for the colours, a second one for where a structure's name may point (the atlas's own voxels of it:
/// a lobe's cortex, not the white matter coloured with it), and the name and colour of each structure. Three
/// labellings: the model's parts with the cerebrum's lobes, the AAL atlas's own regions, and Brodmann areas.
/// </summary>
internal sealed class SectionLabelling(int[] structureOfVoxel, int[] namedAtVoxel, IReadOnlyList<(string Name, SKColor Color)> structures, string source)
{
    /// <summary>The lobes as the slides name them, in <see cref="AalGroups.LobeNames"/>' order.</summary>
    public static readonly string[] LobeNames = ["Frontal lobe", "Parietal lobe", "Temporal lobe", "Occipital lobe", "Limbic lobe and insula"];

    /// <summary>The model's parts that a section names besides the lobes, each with its voxels.</summary>
    private static readonly (string Name, Func<BrainSegmentation, bool[]> Mask)[] Parts =
    [
        ("Cerebellum", s => s.Labels.Select(AalGroups.IsCerebellar).ToArray()),
        ("Thalamus", s => s.Thalamus),
        ("Basal ganglia", s => s.BasalGanglia),
        ("Hippocampus and amygdala", s => s.HippocampusAndAmygdala),
        ("Brainstem", s => s.Brainstem),
        ("Corpus callosum", s => s.WhiteMatterMask(JhuLabels.CorpusCallosum)),
        ("Internal capsule", s => s.WhiteMatterMask(JhuLabels.InternalCapsule)),
        ("Fornix", s => s.WhiteMatterMask(JhuLabels.Fornix)),
        ("Lateral ventricles", s => s.VentricleMask(0, 1)),
        ("Third ventricle", s => s.VentricleMask(2)),
        ("Fourth ventricle", s => s.VentricleMask(3)),
    ];

    /// <summary>The Brodmann areas a first course names, as groups of areas.</summary>
    public static readonly (string Name, int[] Areas, SKColor Color)[] BrodmannGroups =
    [
        ("Area 4: primary motor", [4], new SKColor(226, 96, 84)),
        ("Area 6: premotor", [6], new SKColor(236, 170, 120)),
        ("Areas 3, 1, 2: somatosensory", [1, 2, 3], new SKColor(84, 150, 226)),
        ("Area 17: primary visual", [17], new SKColor(242, 204, 70)),
        ("Areas 18, 19: visual association", [18, 19], new SKColor(200, 170, 90)),
        ("Areas 41, 42: primary auditory", [41, 42], new SKColor(120, 206, 104)),
        ("Area 22: auditory association", [22], new SKColor(90, 160, 120)),
    ];

    public int[] StructureOfVoxel { get; } = structureOfVoxel;

    /// <summary>Per voxel, the structure whose name may point there (0: none).</summary>
    public int[] NamedAtVoxel { get; } = namedAtVoxel;

    /// <summary>Entry 0 is the unlabelled background.</summary>
    public IReadOnlyList<(string Name, SKColor Color)> Structures { get; } = structures;

    /// <summary>The atlases the section is labelled from, for its credit line.</summary>
    public string Source { get; } = source;

    /// <summary>
    /// The structures the brain model shows, the cerebrum split into its lobes, in the model's colours. White matter takes
    /// its nearest cortex's lobe colour only near the cortex; names of lobes point only at their cortex.
    /// </summary>
    public static SectionLabelling ModelParts(BrainSegmentation segmentation)
    {
        ArgumentNullException.ThrowIfNull(segmentation);
        var structures = new List<(string, SKColor)> { ("", SKColors.Transparent) };
        structures.AddRange(LobeNames.Select((name, n) => (name, ToSkia(BrainPartTable.LobeColors[n]))));
        var firstPart = structures.Count;
        structures.AddRange(Parts.Select(part => (part.Name, ToSkia(BrainPartTable.Parts[BrainPartTable.IndexOf(part.Name)].Color))));
        var masks = Parts.Select(part => part.Mask(segmentation)).ToArray();
        var codes = new int[segmentation.Grid.Count];
        var named = new int[segmentation.Grid.Count];
        for (var n = 0; n < codes.Length; n++)
        {
            // The ventricles and the parts inside the cerebrum are named before the lobes around them.
            for (var p = masks.Length - 1; p >= 0; p--)
            {
                if (masks[p][n])
                {
                    codes[n] = named[n] = firstPart + p;
                    break;
                }
            }

            if (codes[n] == 0 && segmentation.Cerebrum[n] && segmentation.LobeNearCortex[n] >= 0)
            {
                codes[n] = 1 + segmentation.LobeNearCortex[n];
            }

            var lobe = AalGroups.LobeOf(segmentation.Labels[n]);
            if (named[n] == 0 && lobe >= 0)
            {
                named[n] = 1 + lobe;
            }
        }

        return new SectionLabelling(codes, named, structures, "MRI: colin27   atlases: AAL, JHU white matter");
    }

    /// <summary>The atlas's regions as it numbers them, named from its label list ("Precentral_L" reads "Precentral L").</summary>
    public static SectionLabelling AtlasRegions(NiftiVolume atlas, string labelListPath)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var names = new Dictionary<int, string>();
        foreach (var line in File.ReadLines(labelListPath))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 2 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                names[number] = fields[1].Replace('_', ' ');
            }
        }

        if (names.Count == 0)
        {
            throw new InvalidDataException($"{labelListPath} lists no labelled regions.");
        }

        var last = names.Keys.Max();
        var structures = new (string, SKColor)[last + 1];
        structures[0] = ("", SKColors.Transparent);
        for (var label = 1; label <= last; label++)
        {
            // Golden-angle hues keep neighbouring numbers (often neighbouring regions) apart.
            var hue = label * 137.508f % 360f;
            structures[label] = (names.GetValueOrDefault(label, $"Region {label}"), SKColor.FromHsv(hue, 62f, 92f));
        }

        var codes = atlas.Voxels.Select(v => Math.Clamp((int)MathF.Round(v), 0, last)).ToArray();
        return new SectionLabelling(codes, codes, structures, "MRI: colin27   atlas: AAL");
    }

    /// <summary>The Brodmann areas of <see cref="BrodmannGroups"/>, from MRIcron's Brodmann map on the same grid.</summary>
    public static SectionLabelling BrodmannAreas(NiftiVolume brodmann)
    {
        ArgumentNullException.ThrowIfNull(brodmann);
        var structures = new List<(string, SKColor)> { ("", SKColors.Transparent) };
        structures.AddRange(BrodmannGroups.Select(g => (g.Name, g.Color)));
        var codes = brodmann.Voxels.Select(v => Array.FindIndex(BrodmannGroups, g => g.Areas.Contains((int)MathF.Round(v))) + 1).ToArray();
        return new SectionLabelling(codes, codes, structures, "MRI: colin27   atlas: Brodmann (MRIcron)");
    }

    private static SKColor ToSkia(Vector4 color)
        => new((byte)(color.X * 255f), (byte)(color.Y * 255f), (byte)(color.Z * 255f));
}
