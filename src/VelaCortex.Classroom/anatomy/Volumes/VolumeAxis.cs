namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>A world axis of a volume's own frame (for MNI data: x right, y anterior, z superior, millimetres).</summary>
public enum VolumeAxis
{
    X,
    Y,
    Z,
}
