using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Desktop.Assets;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The brain asset beside the program (assets/brain.json, its model and its template), read once per process: every
/// headset in the process shares the immutable meshes, their ray-query trees and the volume. The volume's voxels are
/// read when a cut face is first drawn, and a mesh's ray-query tree at its first ray (see <see cref="PrepareForWindow"/>).
/// </summary>
public sealed class BrainModelAssets
{
    private static readonly Lazy<BrainModelAssets> Shared = new(() => Load(DefaultDirectory), LazyThreadSafetyMode.ExecutionAndPublication);

    private BrainModelAssets(BrainAssetManifest manifest, IReadOnlyList<(BrainPartDescription Description, GltfModelPart? Part)> parts, NiftiVolume template, NiftiVolume? regions)
    {
        Manifest = manifest;
        Parts = parts;
        Template = template;
        Regions = regions is null ? null : new BrainRegionMap(regions, manifest.regions ?? []);
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public static BrainModelAssets Default => Shared.Value;

    public BrainAssetManifest Manifest { get; }

    /// <summary>The parts in the manifest's order, each with its mesh (none for a part made only of other parts).</summary>
    public IReadOnlyList<(BrainPartDescription Description, GltfModelPart? Part)> Parts { get; }

    /// <summary>The parts that have a mesh, in the manifest's order.</summary>
    public IEnumerable<(BrainPartDescription Description, GltfModelPart Part)> MeshParts
        => Parts.Where(p => p.Part is not null).Select(p => (p.Description, p.Part!));

    public NiftiVolume Template { get; }

    /// <summary>What each voxel's region is called, read at its first question; null for an asset without a region volume.</summary>
    public BrainRegionMap? Regions { get; }

    public System.Numerics.Matrix4x4 EngineToMni => BrainAssetManifest.ToMatrix(Manifest.engineToMni);

    public System.Numerics.Matrix4x4 MniToEngine => BrainAssetManifest.ToMatrix(Manifest.mniToEngine);

    public static BrainModelAssets Load(string directory)
    {
        var manifest = BrainAssetManifest.Load(Path.Combine(directory, "brain.json"));
        var nodes = GltfModelLoader.Load(Path.Combine(directory, manifest.model));
        var parts = new List<(BrainPartDescription, GltfModelPart?)>(manifest.parts.Count);
        foreach (var description in manifest.parts)
        {
            if (description.IsGroup)
            {
                parts.Add((description, null));
                continue;
            }

            if (!nodes.TryGetValue(description.name, out var part))
            {
                throw new InvalidDataException($"{manifest.model} has no part named '{description.name}' that brain.json lists.");
            }

            parts.Add((description, part));
        }

        var regions = manifest.regionVolume is { } regionFile ? NiftiVolume.Open(Path.Combine(directory, regionFile)) : null;
        return new BrainModelAssets(manifest, parts, NiftiVolume.Open(Path.Combine(directory, manifest.template)), regions);
    }

    /// <summary>
    /// Builds every part's ray-query tree and reads the volumes' voxels, which a window's first laser, hover and cut would
    /// otherwise wait for; a window calls it in the background.
    /// </summary>
    public void PrepareForWindow()
    {
        PrepareRayQueries();
        _ = Template.Voxels;
        _ = Regions?.Volume.Voxels;
    }

    /// <summary>Builds every part's ray-query tree, which the first laser or marker of any headset would otherwise wait for.</summary>
    public void PrepareRayQueries()
    {
        foreach (var (_, part) in MeshParts)
        {
            MeshCollider.PrepareQueries(part.Mesh);
        }
    }

    /// <summary>The box around every part, in the asset's metres.</summary>
    public Bounds ModelBounds
    {
        get
        {
            var (_, first) = MeshParts.First();
            var bounds = first.Mesh.Bounds.Transformed(first.Transform);
            foreach (var (_, part) in MeshParts)
            {
                bounds = bounds.Encapsulate(part.Mesh.Bounds.Transformed(part.Transform));
            }

            return bounds;
        }
    }
}
