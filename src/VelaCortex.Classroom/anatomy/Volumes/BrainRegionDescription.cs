namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>One region of the asset's region volume (assets/regions.nii.gz), as listed in assets/brain.json.</summary>
/// <param name="code">The region's voxel value in the region volume.</param>
/// <param name="name">Its name ("Left precentral gyrus").</param>
/// <param name="label">What pointing at it says: the name and, where the name does not say it, the part it lies in ("Left precentral gyrus (frontal lobe)").</param>
/// <param name="part">The index of the model part it lies in, −1 for white matter that only the cut face shows.</param>
/// <param name="color">RGBA of the region on the cut face in atlas colours.</param>
public sealed record BrainRegionDescription(int code, string name, string label, int part, float[] color);
