using System.Text.Json.Serialization;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>One part of the brain asset as listed in assets/brain.json.</summary>
/// <param name="name">The glTF node name.</param>
/// <param name="tag">"BrainModel" for the cut-able shells, "BrainPart" for the parts that the cut never removes.</param>
/// <param name="sliceModel">The slice-model index of a cut-able part, −1 for the others.</param>
/// <param name="color">RGBA of the part (the cerebrum's lobes come as vertex colours).</param>
/// <param name="triangles">Triangle count in the asset; 0 for a part made only of other parts, which has no mesh.</param>
/// <param name="parent">The part this one belongs to (hiding that hides this one too), or null.</param>
/// <param name="group">Where a course puts it: "cortex", "deep grey matter", "white matter", "ventricles" or "hindbrain".</param>
public sealed record BrainPartDescription(string name, string tag, int sliceModel, float[] color, int triangles, string? parent = null, string group = "")
{
    /// <summary>Whether the part is only the sum of other parts (no mesh of its own).</summary>
    [JsonIgnore]
    public bool IsGroup => triangles == 0;
}
