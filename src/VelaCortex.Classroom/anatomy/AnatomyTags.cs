namespace VelaCortex.Classroom.Anatomy;

/// <summary>The tags of the model's colliders (their layer is <see cref="Interaction.ClassroomLayers.BrainParts"/>).</summary>
public static class AnatomyTags
{
    /// <summary>The cut-able shells: the laser skips what the slice plane cuts away from them.</summary>
    public const string BrainModel = "BrainModel";

    /// <summary>The inner parts: never cut, always hit.</summary>
    public const string BrainPart = "BrainPart";

    /// <summary>Pointer objects that must not move the slice plane.</summary>
    public const string Arrow = "Arrow";
}
