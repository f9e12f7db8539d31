using System.Diagnostics;
using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>Builds assets/brain.glb, assets/brain.json and the template copy from the AAL atlas and the ch2bet template.</summary>
internal static class BrainAssetBuilder
{
    public const string AtlasFile = "aal.nii.gz";

    public const string TemplateFile = "ch2bet.nii.gz";

    public const string ModelFile = "brain.glb";

    public const string ManifestFile = "brain.json";

    public const string BrainModelTag = "BrainModel";

    public const string BrainPartTag = "BrainPart";

    // A part smaller than this would lose its shape.
    private const int MinimumPartTriangles = 1500;

    public static readonly Vector4[] LobeColors =
    [
        new(0.86f, 0.47f, 0.42f, 1f),
        new(0.43f, 0.62f, 0.88f, 1f),
        new(0.52f, 0.78f, 0.44f, 1f),
        new(0.95f, 0.79f, 0.36f, 1f),
        new(0.74f, 0.52f, 0.84f, 1f),
    ];

    /// <summary>The model's parts in node order: name, tag, slice-model index and colour.</summary>
    internal static readonly (string Name, string Tag, int SliceModel, Vector4 Color)[] Parts =
    [
        ("Cerebrum", BrainModelTag, 0, Vector4.One),
        ("Cerebellum", BrainModelTag, 1, new(0.85f, 0.72f, 0.62f, 1f)),
        ("Thalamus", BrainPartTag, -1, new(0.35f, 0.75f, 0.80f, 1f)),
        ("Basal ganglia", BrainPartTag, -1, new(0.90f, 0.55f, 0.25f, 1f)),
        ("Hippocampus and amygdala", BrainPartTag, -1, new(0.85f, 0.35f, 0.55f, 1f)),
        ("Brainstem", BrainPartTag, -1, new(0.70f, 0.66f, 0.58f, 1f)),
    ];

    public static IReadOnlyList<BrainPartMesh> Build(BrainAssetOptions options, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var atlas = NiftiVolume.Load(Path.Combine(options.SourceDirectory, AtlasFile));
        var templatePath = Path.Combine(options.SourceDirectory, TemplateFile);
        var template = NiftiVolume.Load(templatePath);
        var segmentation = new BrainSegmentation(atlas, template);
        log.WriteLine($"read and segmented in {clock.Elapsed.TotalSeconds:F1} s");

        bool[][] masks = [segmentation.Cerebrum, segmentation.Cerebellum, segmentation.Thalamus, segmentation.BasalGanglia, segmentation.HippocampusAndAmygdala, segmentation.Brainstem];
        var surfaces = new TriangleMesh[masks.Length];
        Parallel.For(0, masks.Length, n => surfaces[n] = SurfaceBuilder.Extract(segmentation.Grid, masks[n]));
        var budgets = SurfaceBuilder.ShareBudget(surfaces.Select(s => s.TriangleCount).ToArray(), options.TriangleBudget, MinimumPartTriangles);
        Parallel.For(0, masks.Length, n => surfaces[n] = QuadricDecimator.Decimate(surfaces[n], budgets[n]));
        log.WriteLine($"surfaces extracted and reduced in {clock.Elapsed.TotalSeconds:F1} s");

        var inMni = surfaces.Select(s => s.Transformed(v => atlas.VoxelToWorldPoint(v))).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (low, high) in inMni.Select(s => s.Bounds()))
        {
            min = Vector3.Min(min, low);
            max = Vector3.Max(max, high);
        }

        var frame = BrainAssetFrame.CentredOn(min, max);
        var result = new List<BrainPartMesh>();
        for (var n = 0; n < Parts.Length; n++)
        {
            var mesh = inMni[n].Transformed(frame.ToEngine);
            var colors = n == 0 ? LobeColoursOf(surfaces[n], segmentation) : null;
            result.Add(new BrainPartMesh(Parts[n].Name, Parts[n].Tag, Parts[n].SliceModel, Parts[n].Color, mesh, mesh.VertexNormals(), colors));
            log.WriteLine($"{Parts[n].Name}: {mesh.TriangleCount} triangles, {mesh.CountOpenOrBadEdges()} open edges");
        }

        Directory.CreateDirectory(options.OutputDirectory);
        GlbWriter.Write(Path.Combine(options.OutputDirectory, ModelFile), result);
        File.Copy(templatePath, Path.Combine(options.OutputDirectory, TemplateFile), overwrite: true);
        var manifest = Manifest(options, template, frame, result);
        File.WriteAllText(Path.Combine(options.OutputDirectory, ManifestFile), manifest.ToJson() + "\n");
        log.WriteLine($"written to {options.OutputDirectory} in {clock.Elapsed.TotalSeconds:F1} s");
        return result;
    }

    private static Vector4[] LobeColoursOf(TriangleMesh voxelSurface, BrainSegmentation segmentation)
    {
        var grid = segmentation.Grid;
        return voxelSurface.Positions.Select(p =>
        {
            var x = Math.Clamp((int)MathF.Round(p.X), 0, grid.SizeX - 1);
            var y = Math.Clamp((int)MathF.Round(p.Y), 0, grid.SizeY - 1);
            var z = Math.Clamp((int)MathF.Round(p.Z), 0, grid.SizeZ - 1);
            var lobe = segmentation.Lobe[grid.IndexOf(x, y, z)];
            return lobe >= 0 ? LobeColors[lobe] : Vector4.One;
        }).ToArray();
    }

    private static BrainAssetManifest Manifest(BrainAssetOptions options, NiftiVolume template, BrainAssetFrame frame, List<BrainPartMesh> parts)
        => new(
            ModelFile,
            TemplateFile,
            [template.SizeX, template.SizeY, template.SizeZ],
            BrainAssetManifest.ToArray(template.VoxelToWorld),
            BrainAssetManifest.ToArray(template.WorldToVoxel),
            BrainAssetManifest.ToArray(frame.MniToEngine),
            BrainAssetManifest.ToArray(frame.EngineToMni),
            "metres; x = MNI x (subject's right), y = MNI z (superior, up), z = -MNI y (nose toward -z); box centred on the origin; real size, scaling left to the scene",
            options.TriangleBudget,
            parts.Select(p => new BrainPartDescription(p.Name, p.Tag, p.SliceModel, [p.Color.X, p.Color.Y, p.Color.Z, p.Color.W], p.Mesh.TriangleCount)).ToArray(),
            AalGroups.LobeNames.Select((name, n) => new BrainLobeColor(name, [LobeColors[n].X, LobeColors[n].Y, LobeColors[n].Z, LobeColors[n].W])).ToArray());
}
