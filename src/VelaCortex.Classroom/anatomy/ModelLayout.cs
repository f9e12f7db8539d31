namespace VelaCortex.Classroom.Anatomy;

/// <summary>How the model's parts stand: together, the hemispheres apart, or the deep parts out of the cerebrum.</summary>
public enum ModelLayout
{
    Together = 0,
    HemispheresApart = 1,
    DeepPartsOut = 2,
}
