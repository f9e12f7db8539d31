using System.Numerics;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// The asset's region volume with its names: which region lies at a point, at the level of a model part (a point on the
/// left frontal lobe's surface is the nearest frontal region of the left hemisphere). Read-only and shared by every
/// headset of a process; the voxels are read at the first question.
/// </summary>
public sealed class BrainRegionMap
{
    /// <summary>How far from a surface point the nearest voxel of the part's regions may lie, in voxels.</summary>
    public const int SearchRadius = 6;

    private readonly NiftiVolume _volume;
    private readonly BrainRegionDescription?[] _byCode;

    public BrainRegionMap(NiftiVolume volume, IReadOnlyList<BrainRegionDescription> regions)
    {
        ArgumentNullException.ThrowIfNull(volume);
        ArgumentNullException.ThrowIfNull(regions);
        _volume = volume;
        _byCode = new BrainRegionDescription?[regions.Count == 0 ? 1 : regions.Max(r => r.code) + 1];
        foreach (var region in regions)
        {
            _byCode[region.code] = region;
        }

        Regions = regions;
    }

    public IReadOnlyList<BrainRegionDescription> Regions { get; }

    public NiftiVolume Volume => _volume;

    /// <summary>The region with this code, or null.</summary>
    public BrainRegionDescription? Region(int code) => code >= 0 && code < _byCode.Length ? _byCode[code] : null;

    /// <summary>The region whose voxel at <paramref name="mni"/> (millimetres) is, or null outside every region.</summary>
    public BrainRegionDescription? RegionAt(Vector3 mni)
    {
        var voxel = _volume.WorldToVoxelPoint(mni);
        var (i, j, k) = ((int)MathF.Round(voxel.X), (int)MathF.Round(voxel.Y), (int)MathF.Round(voxel.Z));
        return Inside(i, j, k) ? Region((int)_volume.Voxels[_volume.IndexOf(i, j, k)]) : null;
    }

    /// <summary>
    /// The region of model part <paramref name="part"/> nearest to <paramref name="mni"/> within <see cref="SearchRadius"/>
    /// voxels (a surface point lies on a region's edge, often just outside it), or null when none is that near.
    /// </summary>
    public BrainRegionDescription? NearestOfPart(Vector3 mni, int part)
    {
        var voxel = _volume.WorldToVoxelPoint(mni);
        var (ci, cj, ck) = ((int)MathF.Round(voxel.X), (int)MathF.Round(voxel.Y), (int)MathF.Round(voxel.Z));
        var voxels = _volume.Voxels;
        BrainRegionDescription? best = null;
        var bestDistance = float.MaxValue;
        for (var k = ck - SearchRadius; k <= ck + SearchRadius; k++)
        {
            for (var j = cj - SearchRadius; j <= cj + SearchRadius; j++)
            {
                for (var i = ci - SearchRadius; i <= ci + SearchRadius; i++)
                {
                    if (!Inside(i, j, k))
                    {
                        continue;
                    }

                    var distance = Vector3.DistanceSquared(voxel, new Vector3(i, j, k));
                    if (distance >= bestDistance || Region((int)voxels[_volume.IndexOf(i, j, k)]) is not { } region || region.part != part)
                    {
                        continue;
                    }

                    best = region;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    private bool Inside(int i, int j, int k)
        => i >= 0 && j >= 0 && k >= 0 && i < _volume.SizeX && j < _volume.SizeY && k < _volume.SizeZ;
}
