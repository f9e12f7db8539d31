using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>Where the brain lies along an axis: the first and last millimetre whose section shows a good piece of it.</summary>
internal static class BrainExtent
{
    /// <summary>A section with fewer brain voxels than this (a few square centimetres) shows too little to talk about.</summary>
    public const int MinimumVoxels = 400;

    public static (float From, float To) Along(NiftiVolume template, SectionAxis axis)
    {
        ArgumentNullException.ThrowIfNull(template);
        var (low, high) = axis switch
        {
            SectionAxis.Axial => (SectionPlane.MinZ, SectionPlane.MaxZ),
            SectionAxis.Coronal => (SectionPlane.MinY, SectionPlane.MaxY),
            _ => (SectionPlane.MinX, SectionPlane.MaxX),
        };
        var shown = new List<float>();
        for (var level = low; level <= high; level++)
        {
            var plane = new SectionPlane(axis, level);
            var count = 0;
            for (var v = 0; v < plane.Height && count < MinimumVoxels; v++)
            {
                for (var u = 0; u < plane.Width && count < MinimumVoxels; u++)
                {
                    var voxel = template.WorldToVoxelPoint(plane.PointAt(u, v));
                    var (i, j, k) = ((int)MathF.Round(voxel.X), (int)MathF.Round(voxel.Y), (int)MathF.Round(voxel.Z));
                    if (i >= 0 && j >= 0 && k >= 0 && i < template.SizeX && j < template.SizeY && k < template.SizeZ && template[i, j, k] > 0f)
                    {
                        count++;
                    }
                }
            }

            if (count >= MinimumVoxels)
            {
                shown.Add(level);
            }
        }

        return shown.Count == 0 ? (low, high) : (shown[0], shown[^1]);
    }
}
