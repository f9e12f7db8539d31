namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>A lobe's vertex colour on the cerebrum, as listed in assets/brain.json.</summary>
public sealed record BrainLobeColor(string lobe, float[] color);
