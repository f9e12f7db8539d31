namespace VelaCortex.Classroom.Anatomy;

/// <summary>What the cut face shows: the MRI's grey values, the atlas's region colours, or both blended.</summary>
public enum CutFaceMode
{
    Mri = 0,
    Atlas = 1,
    Both = 2,
}
