using System.Globalization;
using System.Numerics;
using SkiaSharp;
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// What each voxel of the atlas grid is called and how it is coloured on a section: a structure number per voxel
/// (0: nothing) and the name and colour of each structure. Two labellings: the model's parts with the cerebrum's lobes,
/// and the atlas's own regions.
/// </summary>
internal sealed class SectionLabelling(int[] structureOfVoxel, IReadOnlyList<(string Name, SKColor Color)> structures)
{
    public int[] StructureOfVoxel { get; } = structureOfVoxel;

    /// <summary>Entry 0 is the unlabelled background.</summary>
    public IReadOnlyList<(string Name, SKColor Color)> Structures { get; } = structures;

    /// <summary>The structures the brain model shows, the cerebrum split into its lobes, in the model's colours.</summary>
    public static SectionLabelling ModelParts(BrainSegmentation segmentation)
    {
        ArgumentNullException.ThrowIfNull(segmentation);
        string[] lobeNames = ["Frontal lobe", "Parietal lobe", "Temporal lobe", "Occipital lobe", "Limbic lobe and insula"];
        var structures = new List<(string, SKColor)> { ("", SKColors.Transparent) };
        structures.AddRange(lobeNames.Select((name, n) => (name, ToSkia(BrainPartTable.LobeColors[n]))));
        var firstPart = structures.Count;
        structures.AddRange(BrainPartTable.Parts.Skip(1).Take(5).Select(part => (part.Name, ToSkia(part.Color))));
        bool[][] partMasks = [segmentation.Cerebellum, segmentation.Thalamus, segmentation.BasalGanglia, segmentation.HippocampusAndAmygdala, segmentation.Brainstem];
        var codes = new int[segmentation.Grid.Count];
        for (var n = 0; n < codes.Length; n++)
        {
            // The deep parts lie inside the cerebrum's grown mask: they are named before it.
            for (var p = partMasks.Length - 1; p >= 0; p--)
            {
                if (partMasks[p][n])
                {
                    codes[n] = firstPart + p;
                    break;
                }
            }

            if (codes[n] == 0 && segmentation.Cerebrum[n] && segmentation.Lobe[n] >= 0)
            {
                codes[n] = 1 + segmentation.Lobe[n];
            }
        }

        return new SectionLabelling(codes, structures);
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
        return new SectionLabelling(codes, structures);
    }

    private static SKColor ToSkia(Vector4 color)
        => new((byte)(color.X * 255f), (byte)(color.Y * 255f), (byte)(color.Z * 255f));
}
