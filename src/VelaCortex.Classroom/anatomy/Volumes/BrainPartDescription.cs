namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>One part of the brain asset as listed in assets/brain.json.</summary>
/// <param name="name">The glTF node name.</param>
/// <param name="tag">"BrainModel" for the cut-able shells, "BrainPart" for the parts that the cut never removes.</param>
/// <param name="sliceModel">The slice-model index of a cut-able part, −1 for the others.</param>
/// <param name="color">RGBA of the part (the cerebrum's lobes come as vertex colours).</param>
/// <param name="triangles">Triangle count in the asset.</param>
public sealed record BrainPartDescription(string name, string tag, int sliceModel, float[] color, int triangles);
