using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// Names the region of the model at a point on one of its parts, at that part's level: on a lobe the gyrus and its lobe
/// ("Left precentral gyrus (frontal lobe)"), on the thalamus the side's thalamus, on a ventricle the ventricle. The point
/// is taken in the part's own frame, so it holds wherever the part has been moved to. Without a region volume, or where
/// none of the part's regions is near, the part's own name.
/// </summary>
public sealed class BrainRegionNamer : Component
{
    /// <summary>The model's parts in the receiver's order: a part's index picks its regions.</summary>
    public IReadOnlyList<GameObject> Parts { get; set; } = [];

    public BrainRegionMap? Regions { get; set; }

    /// <summary>Asset metres (a part's own frame) to the atlas's millimetres, row vectors.</summary>
    public Matrix4x4 EngineToMni { get; set; } = Matrix4x4.Identity;

    /// <summary>The name at <paramref name="worldPoint"/> on <paramref name="part"/>, or null when the object is not a part of the model.</summary>
    public string? NameAt(GameObject part, Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(part);
        var index = IndexOf(part);
        if (index < 0)
        {
            return null;
        }

        if (Regions is not { } regions)
        {
            return part.Name;
        }

        var mni = Vector3.Transform(part.Transform.InverseTransformPoint(worldPoint), EngineToMni);
        return regions.NearestOfPart(mni, index)?.label ?? part.Name;
    }

    private int IndexOf(GameObject part)
    {
        for (var i = 0; i < Parts.Count; i++)
        {
            if (ReferenceEquals(Parts[i], part))
            {
                return i;
            }
        }

        return -1;
    }
}
