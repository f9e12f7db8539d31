using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>What pointing at the real model says: the region at the level of the part pointed at, wherever the part stands.</summary>
public sealed class RegionNamesTests
{
    private readonly Engine.Scene _scene = new(new ManualClock(), new ApplicationServices("names-test"));
    private readonly IReadOnlyList<GameObject> _parts;
    private readonly BrainRegionNamer _namer;

    public RegionNamesTests()
    {
        _parts = BrainModelPart.CreateModel(_scene, BrainModelAssets.Default, new Vector3(0f, 1f, 1f));
        _namer = _scene.FindFirst<BrainRegionNamer>()!;
    }

    [Theory]
    [InlineData("Left frontal lobe", "Left ", " (frontal lobe)")]
    [InlineData("Right occipital lobe", "Right ", " (occipital lobe)")]
    [InlineData("Left temporal lobe", "Left ", " (temporal lobe)")]
    [InlineData("Thalamus", "", "thalamus")]
    [InlineData("Basal ganglia", "", " (basal ganglia)")]
    [InlineData("Corpus callosum", "", "corpus callosum")]
    [InlineData("Lateral ventricles", "", "lateral ventricle")]
    public void The_points_of_a_parts_surface_are_named_as_its_own_regions(string partName, string starts, string ends)
    {
        var part = _parts.Single(p => p.Name == partName);
        var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
        var names = mesh.Positions.Where((_, i) => i % 7 == 0).Select(v => _namer.NameAt(part, part.Transform.TransformPoint(v))!).ToArray();

        // Faces deep inside (between two lobes) lie far from every labelled voxel: they say the part's own name.
        var regional = names.Where(name => name != partName).ToArray();
        Assert.All(regional, name =>
        {
            Assert.StartsWith(starts, name, StringComparison.Ordinal);
            Assert.EndsWith(ends, name, StringComparison.Ordinal);
        });
        Assert.True(regional.Length >= 0.85 * names.Length, $"only {regional.Length} of {names.Length} points are named by their regions");
        if (partName.EndsWith("lobe", StringComparison.Ordinal))
        {
            Assert.True(names.Distinct().Count() >= 4, $"a lobe's surface names its gyri, not one name: {string.Join(", ", names.Distinct())}");
        }
    }

    [Fact]
    public void A_part_moved_away_from_the_model_names_the_same_regions_and_what_is_no_part_has_no_name()
    {
        var hemisphere = _parts.Single(p => p.Name == "Left hemisphere");
        var lobe = _parts.Single(p => p.Name == "Left frontal lobe");
        var vertex = lobe.GetComponent<MeshRenderer>()!.Mesh!.Positions.MaxBy(p => p.Y);
        var before = _namer.NameAt(lobe, lobe.Transform.TransformPoint(vertex));

        hemisphere.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f);

        Assert.Equal(before, _namer.NameAt(lobe, lobe.Transform.TransformPoint(vertex)));
        Assert.EndsWith("(frontal lobe)", before, StringComparison.Ordinal);

        // Far off every one of its regions, the part's own name.
        Assert.Equal(lobe.Name, _namer.NameAt(lobe, lobe.Transform.TransformPoint(vertex) + new Vector3(0.3f, 0f, 0f)));
        Assert.Null(_namer.NameAt(_scene.CreateObject("Elsewhere"), Vector3.Zero));
    }
}
