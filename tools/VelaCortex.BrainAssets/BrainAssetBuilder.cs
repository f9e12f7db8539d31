using System.Diagnostics;
using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>
/// Builds assets/brain.glb, assets/brain.json, the region volume and the template copy from the AAL atlas, the JHU
/// white-matter labels and the ch2bet template.
/// </summary>
internal static class BrainAssetBuilder
{
    public const string AtlasFile = "aal.nii.gz";

    public const string TemplateFile = "ch2bet.nii.gz";

    public const string ModelFile = "brain.glb";

    public const string ManifestFile = "brain.json";

    // A part smaller than this would lose its shape; the small ones (fornix, third ventricle) keep what they have.
    private const int MinimumPartTriangles = 500;

    public static IReadOnlyList<BrainPartMesh> Build(BrainAssetOptions options, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var atlas = NiftiVolume.Load(Path.Combine(options.SourceDirectory, AtlasFile));
        var templatePath = Path.Combine(options.SourceDirectory, TemplateFile);
        var template = NiftiVolume.Load(templatePath);
        var whiteMatter = NiftiVolume.Load(Path.Combine(options.SourceDirectory, JhuLabels.File));
        var segmentation = new BrainSegmentation(atlas, template, whiteMatter);
        log.WriteLine($"read and segmented in {clock.Elapsed.TotalSeconds:F1} s");

        var meshParts = BrainPartTable.Parts.Where(p => !p.IsGroup).ToArray();
        var surfaces = new TriangleMesh[meshParts.Length];
        Parallel.For(0, meshParts.Length, n => surfaces[n] = SurfaceBuilder.Extract(segmentation.Grid, meshParts[n].Mask!(segmentation)));
        var budgets = SurfaceBuilder.ShareBudget(surfaces.Select(s => s.TriangleCount).ToArray(), options.TriangleBudget, MinimumPartTriangles);
        Parallel.For(0, meshParts.Length, n => surfaces[n] = QuadricDecimator.Decimate(surfaces[n], budgets[n]));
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
        for (var n = 0; n < meshParts.Length; n++)
        {
            var spec = meshParts[n];
            var mesh = inMni[n].Transformed(frame.ToEngine);
            mesh = frame.IsReflection ? mesh.Rewound() : mesh;
            // The cerebrum's cut shells share one material, so their colours are the vertices'.
            var colors = spec.Group == BrainPartTable.Cortex ? GyrusColoursOf(surfaces[n], segmentation, spec.Color)
                : spec.SliceModel == 0 ? [.. Enumerable.Repeat(spec.Color, mesh.Positions.Count)]
                : null;
            result.Add(new BrainPartMesh(spec.Name, spec.Tag, spec.SliceModel, spec.Color, mesh, mesh.VertexNormals(), colors));
            log.WriteLine($"{spec.Name}: {mesh.TriangleCount} triangles, {mesh.CountOpenOrBadEdges()} open edges");
        }

        Directory.CreateDirectory(options.OutputDirectory);
        GlbWriter.Write(Path.Combine(options.OutputDirectory, ModelFile), result);
        File.Copy(templatePath, Path.Combine(options.OutputDirectory, TemplateFile), overwrite: true);
        NiftiLabelWriter.Write(Path.Combine(options.OutputDirectory, RegionTable.File), template, RegionTable.Codes(segmentation));
        var regions = RegionTable.Describe(
            AtlasNames.ReadAalTable(Path.Combine(options.SourceDirectory, "aal.nii.txt")),
            AtlasNames.ReadJhuTable(Path.Combine(options.SourceDirectory, JhuLabels.TableFile)));
        var manifest = Manifest(options, template, frame, result, regions);
        File.WriteAllText(Path.Combine(options.OutputDirectory, ManifestFile), manifest.ToJson() + "\n");
        log.WriteLine($"written to {options.OutputDirectory} in {clock.Elapsed.TotalSeconds:F1} s");
        return result;
    }

    // The lobe's colour, a little lighter or darker per gyrus (the nearest cortical label), so the gyri show apart.
    private static Vector4[] GyrusColoursOf(TriangleMesh voxelSurface, BrainSegmentation segmentation, Vector4 lobeColor)
    {
        var grid = segmentation.Grid;
        return voxelSurface.Positions.Select(p =>
        {
            var x = Math.Clamp((int)MathF.Round(p.X), 0, grid.SizeX - 1);
            var y = Math.Clamp((int)MathF.Round(p.Y), 0, grid.SizeY - 1);
            var z = Math.Clamp((int)MathF.Round(p.Z), 0, grid.SizeZ - 1);
            var shade = RegionTable.Shade(segmentation.NearestCortical[grid.IndexOf(x, y, z)]);
            return new Vector4(lobeColor.X * shade, lobeColor.Y * shade, lobeColor.Z * shade, 1f);
        }).ToArray();
    }

    private static BrainAssetManifest Manifest(BrainAssetOptions options, NiftiVolume template, BrainAssetFrame frame, List<BrainPartMesh> meshes, List<BrainRegionDescription> regions)
        => new(
            ModelFile,
            TemplateFile,
            [template.SizeX, template.SizeY, template.SizeZ],
            BrainAssetManifest.ToArray(template.VoxelToWorld),
            BrainAssetManifest.ToArray(template.WorldToVoxel),
            BrainAssetManifest.ToArray(frame.MniToEngine),
            BrainAssetManifest.ToArray(frame.EngineToMni),
            "metres; x = -MNI x (subject's right toward -x; the engine is left-handed), y = MNI z (superior, up), z = -MNI y (nose toward -z); box centred on the origin; real size, scaling left to the scene",
            options.TriangleBudget,
            BrainPartTable.Parts.Select(p => new BrainPartDescription(
                p.Name, p.Tag, p.SliceModel, [p.Color.X, p.Color.Y, p.Color.Z, p.Color.W], meshes.Find(m => m.Name == p.Name)?.Mesh.TriangleCount ?? 0, p.Parent, p.Group)).ToArray(),
            AalGroups.LobeNames.Select((name, n) => new BrainLobeColor(name, [BrainPartTable.LobeColors[n].X, BrainPartTable.LobeColors[n].Y, BrainPartTable.LobeColors[n].Z, BrainPartTable.LobeColors[n].W])).ToArray(),
            RegionTable.File,
            regions);
}
