using System.Globalization;
using System.Numerics;

namespace VelaCortex.MediaAssets;

/// <summary>
/// A cut through the MNI box at <see cref="Millimetres"/> along its axis, sampled at 1 mm per picture pixel. Axial and
/// coronal cuts show the subject's left on the picture's left and the front (axial) or the top (coronal) upward; a
/// sagittal cut shows the front on the left.
/// </summary>
internal readonly record struct SectionPlane(SectionAxis Axis, float Millimetres)
{
    public const float MinX = -90f, MaxX = 90f, MinY = -126f, MaxY = 90f, MinZ = -72f, MaxZ = 108f;

    public int Width => Axis == SectionAxis.Sagittal ? Span(MinY, MaxY) : Span(MinX, MaxX);

    public int Height => Axis == SectionAxis.Axial ? Span(MinY, MaxY) : Span(MinZ, MaxZ);

    /// <summary>The MNI point (mm) shown at picture pixel (u, v), v counted from the top.</summary>
    public Vector3 PointAt(int u, int v) => Axis switch
    {
        SectionAxis.Axial => new(MinX + u, MaxY - v, Millimetres),
        SectionAxis.Coronal => new(MinX + u, Millimetres, MaxZ - v),
        _ => new(Millimetres, MaxY - u, MaxZ - v),
    };

    /// <summary>Where the cut lies, as a radiologist writes it: "z = +12 mm".</summary>
    public string PositionText()
    {
        var axis = Axis switch
        {
            SectionAxis.Axial => "z",
            SectionAxis.Coronal => "y",
            _ => "x",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{axis} = {Millimetres:+0;-0;0} mm");
    }

    /// <summary>The picture's edges: left, right, top, bottom.</summary>
    public (string Left, string Right, string Top, string Bottom) EdgeNames() => Axis switch
    {
        SectionAxis.Axial => ("L", "R", "A", "P"),
        SectionAxis.Coronal => ("L", "R", "S", "I"),
        _ => ("A", "P", "S", "I"),
    };

    private static int Span(float min, float max) => (int)(max - min) + 1;
}
