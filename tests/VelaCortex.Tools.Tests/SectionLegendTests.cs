/*
 * Compares the names that the section painter writes on slides and sweep frames with the atlas
 * volumes. Atlases loads the volumes, hands out painters and, through Names, decides whether a
 * name fits a voxel; the tests ask a painter for a legend and pass each entry to Names. Other
 * tests check the range and length of the sweeps. The atlases and the font are read from fixed
 * system folders, so they must be installed for the tests here to run.
 */
using SkiaSharp;
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.MediaAssets;

namespace VelaCortex.Tools.Tests;

/// <summary>
/// Every name on every slide and every clip frame points at a voxel of what it names, checked against the atlases
/// themselves (Debian's mricron-data): a lobe's name at that lobe's AAL cortex, a part's at its AAL or JHU labels, a
/// ventricle's at the template's fluid inside the brain, a Brodmann area's at that area.
/// </summary>
public sealed class SectionLegendTests
{
    // Read once for every case of the class.
    private static readonly Lazy<Atlases> Shared = new(() => new Atlases());

    private readonly Atlases _atlases = Shared.Value;

    /// <summary>
    /// Cases travel by name and are looked up again with Single, so slide names must be unique.
    /// </summary>
    public static TheoryData<string> Slides => [.. MediaAssetBuilder.Slides.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Slides))]
    public void Every_name_on_a_slide_ends_on_a_voxel_of_what_it_names_and_the_slides_own_structures_are_named(string title)
    {
        var slide = MediaAssetBuilder.Slides.Single(s => s.Name == title);
        var legend = _atlases.Painter(slide.Labels).Legend(slide.Plane, slide.Focus);

        // Needed because the check below would pass on an empty legend.
        Assert.NotEmpty(legend);
        Assert.All(legend, entry => Assert.True(_atlases.Names(entry.Name, entry.Voxel), $"{title}: '{entry.Name}' points at voxel {entry.Voxel}"));
        // The first set must be contained in the second: the legend may name more than the slide's
        // focus, but not less.
        Assert.Superset(slide.Focus.ToHashSet(), legend.Select(e => e.Name).ToHashSet());
    }

    [Theory]
    [InlineData("Axial")]
    [InlineData("Coronal")]
    [InlineData("Sagittal")]
    public void Every_name_in_every_frame_of_a_sweep_ends_on_a_voxel_of_what_it_names(string axisName)
    {
        var axis = Enum.Parse<SectionAxis>(axisName);
        var levels = MediaAssetBuilder.SweepLevels(_atlases.Labels.Template, axis, MediaAssetBuilder.SweepSeconds);
        var painter = _atlases.Painter(SlideLabels.ModelParts);
        // Levels that repeat are painted once. The faults are gathered as level and name, so one
        // failure shows them all.
        var wrong = levels.Distinct()
            .SelectMany(level => painter.Legend(new SectionPlane(axis, level)).Where(e => !_atlases.Names(e.Name, e.Voxel)).Select(e => $"{level}: {e.Name}"))
            .ToArray();

        Assert.Empty(wrong);
    }

    [Fact]
    public void The_coronal_levels_below_the_thalamus_name_no_occipital_lobe()
    {
        var painter = _atlases.Painter(SlideLabels.ModelParts);
        foreach (var level in new[] { -20f, -17f, -15f, -14f, -12f, -10f })
        {
            // The comparison is by exact name, so it holds only while the legend spells the lobe
            // this way.
            Assert.DoesNotContain("Occipital lobe", painter.Legend(new SectionPlane(SectionAxis.Coronal, level)).Select(e => e.Name));
        }
    }

    [Theory]
    [InlineData("Axial")]
    [InlineData("Coronal")]
    [InlineData("Sagittal")]
    public void A_sweep_lasts_long_enough_to_talk_over_and_shows_brain_in_every_frame(string axisName)
    {
        var axis = Enum.Parse<SectionAxis>(axisName);
        var levels = MediaAssetBuilder.SweepLevels(_atlases.Labels.Template, axis, MediaAssetBuilder.SweepSeconds);
        var (from, to) = BrainExtent.Along(_atlases.Labels.Template, axis);

        Assert.InRange(MediaAssetBuilder.SweepSeconds, 30.0, 60.0);
        // No frame may lie beyond the brain's extent, and the next two checks make the first and
        // last frames meet its ends exactly.
        Assert.All(levels, level => Assert.InRange(level, from, to));
        Assert.Equal(from, levels[0]);
        Assert.Equal(to, levels[^1]);
        Assert.True(to - from > 100f, $"the brain spans {from} to {to} mm");
    }

    /// <summary>The atlases read once for all the cases, and what each legend name may point at.</summary>
    private sealed class Atlases
    {
        private const string Source = "/usr/share/mricron/templates";
        private readonly SKTypeface _typeface = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        /// <summary>
        /// Painters are kept per kind of label, so the many cases that share a kind build one only
        /// once.
        /// </summary>
        private readonly Dictionary<SlideLabels, SectionPainter> _painters = [];
        private readonly int[] _aal;
        private readonly int[] _whiteMatter;
        private readonly int[] _brodmann;
        private readonly BrainSegmentation _segmentation;

        public Atlases()
        {
            // Comes first, because the segmentation below and the painters work on its template.
            Labels = SectionLabels.Load(Source);
            var aal = NiftiVolume.Load(Path.Combine(Source, BrainAssetBuilder.AtlasFile));
            // Voxels are floats even for label numbers; rounding gives back the whole number
            // before it is compared.
            _aal = [.. aal.Voxels.Select(v => (int)MathF.Round(v))];
            _segmentation = new BrainSegmentation(aal, Labels.Template, NiftiVolume.Load(Path.Combine(Source, JhuLabels.File)));
            _whiteMatter = _segmentation.WhiteMatter;
            _brodmann = [.. NiftiVolume.Load(Path.Combine(Source, SectionLabels.BrodmannFile)).Voxels.Select(v => (int)MathF.Round(v))];
        }

        /// <summary>
        /// Its template, the AAL, white matter and Brodmann arrays are all indexed by one voxel
        /// number, so they must share the same grid.
        /// </summary>
        public SectionLabels Labels { get; }

        public SectionPainter Painter(SlideLabels kind)
        {
            if (!_painters.TryGetValue(kind, out var painter))
            {
                painter = new SectionPainter(Labels.Template, Labels.Of(kind), _typeface);
                _painters[kind] = painter;
            }

            return painter;
        }

        /// <summary>Whether the atlases put <paramref name="name"/> at <paramref name="voxel"/>.</summary>
        public bool Names(string name, int voxel)
        {
            // A negative index means no voxel, and is refused before any array is touched.
            if (voxel < 0)
            {
                return false;
            }

            var aal = _aal[voxel];
            // Names are tried in order: lobes, then Brodmann groups, then the single structures
            // below. A lobe's place in LobeNames must equal the number that LobeOf returns.
            var lobe = Array.IndexOf(SectionLabelling.LobeNames, name);
            if (lobe >= 0)
            {
                return AalGroups.LobeOf(aal) == lobe;
            }

            var brodmann = Array.Find(SectionLabelling.BrodmannGroups, g => g.Name == name);
            // For a name that is no Brodmann group, Find returns the default, whose Areas is null,
            // and the search goes on.
            if (brodmann.Areas is { } areas)
            {
                return areas.Contains(_brodmann[voxel]);
            }

            // The label numbers are written out here and not taken from the painter, so the check
            // stays independent of it. A name without an entry is false, so a new structure in a
            // legend fails until it is added. A ventricle needs both a ventricle label and a
            // template value below the fluid limit; the label's number is not compared, so the
            // three names share one test.
            return name switch
            {
                "Cerebellum" => AalGroups.IsCerebellar(aal),
                "Thalamus" => aal is 77 or 78,
                "Basal ganglia" => aal is >= 71 and <= 76,
                "Hippocampus and amygdala" => aal is 37 or 38 or 41 or 42,
                "Corpus callosum" => _whiteMatter[voxel] is 3 or 4 or 5,
                "Internal capsule" => _whiteMatter[voxel] is >= 17 and <= 22,
                "Fornix" => _whiteMatter[voxel] is 6 or 39 or 40,
                "Brainstem" => _segmentation.Brainstem[voxel],
                "Lateral ventricles" or "Third ventricle" or "Fourth ventricle" => _segmentation.Ventricles[voxel] > 0 && Labels.Template.Voxels[voxel] < VentricleSegmentation.FluidIntensity,
                _ => false,
            };
        }
    }
}
