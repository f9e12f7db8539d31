using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>The rounded face of a panel button: a rounded rectangle in the XY plane facing −z, in metres.</summary>
public static class ControlPanelFaceMesh
{
    private const int SegmentsPerCorner = 8;

    public static Mesh Create(float width, float height, float cornerRadius)
    {
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(width, height) / 2f);
        var halfInner = new Vector2((width / 2f) - radius, (height / 2f) - radius);
        var perimeter = new List<Vector3>();
        Vector2[] cornerCentres = [new(halfInner.X, halfInner.Y), new(-halfInner.X, halfInner.Y), new(-halfInner.X, -halfInner.Y), new(halfInner.X, -halfInner.Y)];
        for (var corner = 0; corner < 4; corner++)
        {
            for (var s = 0; s <= SegmentsPerCorner; s++)
            {
                var angle = (corner + (s / (float)SegmentsPerCorner)) * MathF.PI / 2f;
                var centre = cornerCentres[corner];
                perimeter.Add(new Vector3(centre.X + (radius * MathF.Cos(angle)), centre.Y + (radius * MathF.Sin(angle)), 0f));
            }
        }

        var positions = new Vector3[perimeter.Count + 1];
        positions[0] = Vector3.Zero;
        perimeter.CopyTo(positions, 1);
        var normals = Enumerable.Repeat(-Vector3.UnitZ, positions.Length).ToArray();
        var uvs = positions.Select(p => new Vector2((p.X / width) + 0.5f, 0.5f - (p.Y / height))).ToArray();
        var indices = new List<int>();
        for (var i = 0; i < perimeter.Count; i++)
        {
            // The perimeter runs counter-clockwise seen from −z's far side; this order makes the triangles face −z.
            indices.AddRange([0, 1 + ((i + 1) % perimeter.Count), 1 + i]);
        }

        return new Mesh("RoundedFace", positions, normals, uvs, [.. indices]);
    }
}
