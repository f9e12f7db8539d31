using System.Numerics;
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Desktop.Assets;
using VelaCortex.Engine;

namespace VelaCortex.Tools.Tests;

/// <summary>The committed assets/brain.glb, read the way the program reads it.</summary>
public sealed class BrainAssetTests
{
    private static readonly string AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets");

    private static readonly string[] FirstParts = ["Cerebrum", "Cerebellum", "Thalamus", "Basal ganglia", "Hippocampus and amygdala", "Brainstem"];

    [Fact]
    public void The_model_keeps_its_six_first_parts_and_adds_hemispheres_lobes_white_matter_and_ventricles_closed_within_the_budget_at_real_size()
    {
        var parts = GltfModelLoader.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ModelFile));
        var manifest = BrainAssetManifest.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ManifestFile));

        // The first six keep their numbers on the wire; the rest come after them.
        Assert.Equal(FirstParts, manifest.parts.Take(6).Select(p => p.name));
        Assert.Equal(["BrainModel", "BrainModel", "BrainPart", "BrainPart", "BrainPart", "BrainPart"], manifest.parts.Take(6).Select(p => p.tag));
        Assert.Equal([0, 1, -1, -1, -1, -1], manifest.parts.Take(6).Select(p => p.sliceModel));
        string[] added =
        [
            "Left hemisphere", "Right hemisphere", "Left frontal lobe", "Left parietal lobe", "Left temporal lobe", "Left occipital lobe", "Left limbic lobe and insula",
            "Right frontal lobe", "Right parietal lobe", "Right temporal lobe", "Right occipital lobe", "Right limbic lobe and insula",
            "Corpus callosum", "Internal capsule", "Fornix", "Lateral ventricles", "Third ventricle", "Fourth ventricle",
        ];
        Assert.Equal(added, manifest.parts.Skip(6).Select(p => p.name));
        Assert.Equal(["cortex", "deep grey matter", "hindbrain", "ventricles", "white matter"], manifest.parts.Select(p => p.group).Distinct().Order());

        // The cerebrum and the hemispheres are made of their lobes; every lobe is a shell of the cerebrum's cut.
        Assert.Equal(["Cerebrum", "Left hemisphere", "Right hemisphere"], manifest.parts.Where(p => p.IsGroup).Select(p => p.name));
        Assert.All(manifest.parts.Where(p => p.name.EndsWith(" lobe", StringComparison.Ordinal) || p.name.EndsWith(" insula", StringComparison.Ordinal)), lobe =>
        {
            Assert.Equal(lobe.name.StartsWith("Left", StringComparison.Ordinal) ? "Left hemisphere" : "Right hemisphere", lobe.parent);
            Assert.Equal(0, lobe.sliceModel);
            Assert.Equal("BrainModel", lobe.tag);
            Assert.NotNull(parts[lobe.name].Mesh.Colors);
        });
        Assert.Equal(manifest.parts.Where(p => !p.IsGroup).Select(p => p.name).Order(), parts.Keys.Order());
        Assert.InRange(parts.Values.Sum(p => p.Mesh.TriangleCount), 0.8 * manifest.triangleBudget, manifest.triangleBudget);
        Assert.All(manifest.parts.Where(p => !p.IsGroup), p => Assert.Equal(p.triangles, parts[p.name].Mesh.TriangleCount));
        Assert.All(parts.Values, p => Assert.Equal(0, new TriangleMesh([.. p.Mesh.Positions], [.. p.Mesh.Indices]).CountOpenOrBadEdges()));

        var bounds = parts.Values.Select(p => p.Mesh.Bounds.Transformed(p.Transform)).Aggregate((a, b) => a.Encapsulate(b));
        Assert.InRange(bounds.Size.Z, 0.15f, 0.19f);
        Assert.InRange(bounds.Size.X, 0.12f, 0.16f);
        Assert.InRange(bounds.Size.Y, 0.11f, 0.17f);
        Assert.True(Vector3.Distance(bounds.Center, Vector3.Zero) < 0.001f);

        // Anatomical placement in the asset frame: cerebellum behind (+z) and below the cerebrum, brainstem below the thalamus.
        // Facing the viewer at −z, the subject's left is on the viewer's right (+x). The lateral ventricles lie above the third, the fourth behind the brainstem, the corpus callosum above the ventricles.
        var cerebrum = parts.Where(p => p.Key.EndsWith("lobe", StringComparison.Ordinal) || p.Key.EndsWith("insula", StringComparison.Ordinal))
            .Select(p => p.Value.Mesh.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        Assert.True(parts["Cerebellum"].Mesh.Bounds.Center.Z > cerebrum.Center.Z + 0.03f);
        Assert.True(parts["Cerebellum"].Mesh.Bounds.Center.Y < cerebrum.Center.Y - 0.03f);
        Assert.True(parts["Brainstem"].Mesh.Bounds.Max.Y < parts["Thalamus"].Mesh.Bounds.Max.Y);
        Assert.True(parts["Left frontal lobe"].Mesh.Bounds.Center.X > 0f && parts["Right frontal lobe"].Mesh.Bounds.Center.X < 0f);
        Assert.True(parts["Left frontal lobe"].Mesh.Bounds.Center.Z < parts["Left occipital lobe"].Mesh.Bounds.Center.Z - 0.05f);
        Assert.True(parts["Lateral ventricles"].Mesh.Bounds.Center.Y > parts["Third ventricle"].Mesh.Bounds.Center.Y);
        Assert.True(parts["Fourth ventricle"].Mesh.Bounds.Center.Z > parts["Brainstem"].Mesh.Bounds.Center.Z);
        Assert.True(parts["Corpus callosum"].Mesh.Bounds.Max.Y > parts["Lateral ventricles"].Mesh.Bounds.Max.Y);
    }

    [Fact]
    public void The_region_volume_names_the_voxels_of_the_template_grid_at_the_level_of_the_parts()
    {
        var manifest = BrainAssetManifest.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ManifestFile));
        var regions = NiftiVolume.Load(Path.Combine(AssetDirectory, manifest.regionVolume!));
        var template = NiftiVolume.Load(Path.Combine(AssetDirectory, manifest.template));
        Assert.Equal((template.SizeX, template.SizeY, template.SizeZ, template.VoxelToWorld), (regions.SizeX, regions.SizeY, regions.SizeZ, regions.VoxelToWorld));
        var map = new BrainRegionMap(regions, manifest.regions!);
        string? At(float x, float y, float z) => map.RegionAt(new Vector3(x, y, z))?.label;

        Assert.Equal("Left precentral gyrus (frontal lobe)", map.Region(1)!.label);
        Assert.Equal("Right putamen (basal ganglia)", map.Region(74)!.label);
        Assert.Equal("Left thalamus", map.Region(77)!.label);
        Assert.Equal("Left lateral ventricle", At(-6f, 0f, 20f));
        Assert.Equal("Right lateral ventricle", At(6f, 0f, 20f));
        Assert.Equal("Third ventricle", At(0f, -10f, 0f));
        Assert.Equal("Fourth ventricle", At(0f, -45f, -30f));
        Assert.Equal("Body of corpus callosum", At(0f, -10f, 26f));
        Assert.Null(At(0f, 0f, 80f));

        // Every region lies in a part that has a mesh, or in none (the white matter only the cut face shows).
        Assert.All(manifest.regions!, r => Assert.True(r.part == -1 || !manifest.parts[r.part].IsGroup, r.name));
        Assert.Equal(116 + 48 + 4, manifest.regions!.Count);
    }

    [Fact]
    public void Seen_from_the_left_the_front_of_the_cerebrum_is_frontal_and_its_back_occipital()
    {
        var parts = GltfModelLoader.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ModelFile));
        var manifest = BrainAssetManifest.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ManifestFile));
        var lobes = manifest.lobes.ToDictionary(l => l.lobe, l => new Color(l.color[0], l.color[1], l.color[2]));

        // Seen from the side, the nose (−z) on the picture's left.
        var left = new MeshPicture(200, 0.2f, right: Vector3.UnitZ, up: Vector3.UnitY);
        foreach (var part in manifest.parts.Where(p => !p.IsGroup))
        {
            left.Draw(parts[part.name].Mesh, new Color(part.color[0], part.color[1], part.color[2]));
        }

        left.Save(Path.Combine(AppContext.BaseDirectory, "brain-left.png"));
        var top = new MeshPicture(200, 0.2f, right: Vector3.UnitX, up: -Vector3.UnitZ);
        foreach (var lobe in parts.Where(p => p.Value.Mesh.Colors is not null))
        {
            top.Draw(lobe.Value.Mesh, Color.White);
        }

        top.Save(Path.Combine(AppContext.BaseDirectory, "brain-top.png"));

        Assert.Equal("frontal", DominantLobe(left, lobes, columnFrom: 20, columnTo: 50));
        Assert.Equal("occipital", DominantLobe(left, lobes, columnFrom: 175, columnTo: 190));
        Assert.Equal("parietal", DominantLobe(top, lobes, columnFrom: 60, columnTo: 140, rowFrom: 110, rowTo: 150));
    }

    private static string DominantLobe(MeshPicture picture, Dictionary<string, Color> lobes, int columnFrom, int columnTo, int rowFrom = 0, int rowTo = 200)
    {
        var votes = lobes.Keys.ToDictionary(k => k, _ => 0);
        for (var y = rowFrom; y < rowTo; y++)
        {
            for (var x = columnFrom; x < columnTo; x++)
            {
                var c = picture.Pixels[(y * picture.Size) + x];
                if (c.R + c.G + c.B <= 0f)
                {
                    continue;
                }

                // Shading scales a colour, so compare hues by direction.
                var hue = Vector3.Normalize(new Vector3(c.R, c.G, c.B));
                var best = lobes.MaxBy(l => Vector3.Dot(hue, Vector3.Normalize(new Vector3(l.Value.R, l.Value.G, l.Value.B)))).Key;
                votes[best]++;
            }
        }

        return votes.MaxBy(v => v.Value).Key;
    }
}
