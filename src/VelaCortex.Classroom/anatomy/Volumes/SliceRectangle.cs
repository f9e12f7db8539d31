using System.Numerics;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// Where a slice image lies in the volume's world frame: the outer corners of its top-left, top-right and
/// bottom-left pixels. Texture coordinate (u, v) maps to TopLeft + u·(TopRight − TopLeft) + v·(BottomLeft − TopLeft).
/// </summary>
public readonly record struct SliceRectangle(Vector3 TopLeft, Vector3 TopRight, Vector3 BottomLeft)
{
    public Vector3 PointAt(float u, float v) => TopLeft + (u * (TopRight - TopLeft)) + (v * (BottomLeft - TopLeft));
}
