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

    private static readonly string[] PartOrder = ["Cerebrum", "Cerebellum", "Thalamus", "Basal ganglia", "Hippocampus and amygdala", "Brainstem"];

    [Fact]
    public void The_model_has_the_six_named_closed_parts_within_the_budget_at_real_size()
    {
        var parts = GltfModelLoader.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ModelFile));
        var manifest = BrainAssetManifest.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ManifestFile));

        Assert.Equal(PartOrder, manifest.parts.Select(p => p.name));
        Assert.Equal(PartOrder.Order(), parts.Keys.Order());
        Assert.Equal(["BrainModel", "BrainModel", "BrainPart", "BrainPart", "BrainPart", "BrainPart"], manifest.parts.Select(p => p.tag));
        Assert.Equal([0, 1, -1, -1, -1, -1], manifest.parts.Select(p => p.sliceModel));
        Assert.InRange(parts.Values.Sum(p => p.Mesh.TriangleCount), 0.8 * manifest.triangleBudget, manifest.triangleBudget);
        Assert.All(manifest.parts, p => Assert.Equal(p.triangles, parts[p.name].Mesh.TriangleCount));
        Assert.All(parts.Values, p => Assert.Equal(0, new TriangleMesh([.. p.Mesh.Positions], [.. p.Mesh.Indices]).CountOpenOrBadEdges()));
        Assert.NotNull(parts["Cerebrum"].Mesh.Colors);

        var bounds = parts.Values.Select(p => p.Mesh.Bounds.Transformed(p.Transform)).Aggregate((a, b) => a.Encapsulate(b));
        Assert.InRange(bounds.Size.Z, 0.15f, 0.19f);
        Assert.InRange(bounds.Size.X, 0.12f, 0.16f);
        Assert.InRange(bounds.Size.Y, 0.11f, 0.17f);
        Assert.True(Vector3.Distance(bounds.Center, Vector3.Zero) < 0.001f);

        // Anatomical placement in the asset frame: cerebellum behind (+z) and below the cerebrum, brainstem below the thalamus.
        Assert.True(parts["Cerebellum"].Mesh.Bounds.Center.Z > parts["Cerebrum"].Mesh.Bounds.Center.Z + 0.03f);
        Assert.True(parts["Cerebellum"].Mesh.Bounds.Center.Y < parts["Cerebrum"].Mesh.Bounds.Center.Y - 0.03f);
        Assert.True(parts["Brainstem"].Mesh.Bounds.Max.Y < parts["Thalamus"].Mesh.Bounds.Max.Y);
    }

    [Fact]
    public void Seen_from_the_left_the_front_of_the_cerebrum_is_frontal_and_its_back_occipital()
    {
        var parts = GltfModelLoader.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ModelFile));
        var manifest = BrainAssetManifest.Load(Path.Combine(AssetDirectory, BrainAssetBuilder.ManifestFile));
        var lobes = manifest.lobes.ToDictionary(l => l.lobe, l => new Color(l.color[0], l.color[1], l.color[2]));

        // The subject's left is −x; looking at it from there, the nose (−z) is on the screen's left.
        var left = new MeshPicture(200, 0.2f, right: Vector3.UnitZ, up: Vector3.UnitY);
        foreach (var part in manifest.parts)
        {
            left.Draw(parts[part.name].Mesh, new Color(part.color[0], part.color[1], part.color[2]));
        }

        left.Save(Path.Combine(AppContext.BaseDirectory, "brain-left.png"));
        var top = new MeshPicture(200, 0.2f, right: Vector3.UnitX, up: -Vector3.UnitZ);
        top.Draw(parts["Cerebrum"].Mesh, Color.White);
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
