using System.Numerics;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// The sphere the sky is drawn on, with the panorama's coordinates at its vertices: u grows to the right from the
/// panorama's seam behind the viewer (u 0.5 straight ahead, +z), v from the top pole. The seam's column is doubled, so no
/// triangle spans it, and the fragment stage only samples where the software rasteriser would otherwise work out an
/// arc tangent and an arc sine for every pixel of sky.
/// </summary>
internal static class SkySphere
{
    public static Engine.Mesh Create(int segments, int rings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var i = 0; i <= rings; i++)
        {
            var latitude = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                // Longitude from the seam behind (-z) through the right (+x) to ahead (+z) and round again.
                var u = (float)j / segments;
                var longitude = (u - 0.5f) * 2f * MathF.PI;
                var direction = new Vector3(MathF.Sin(latitude) * MathF.Sin(longitude), MathF.Cos(latitude), MathF.Sin(latitude) * MathF.Cos(longitude));
                positions.Add(direction * 0.5f);
                uvs.Add(new Vector2(u, (float)i / rings));
            }
        }

        var indices = new List<int>();
        var stride = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var (a, b, c, d) = ((i * stride) + j, ((i + 1) * stride) + j, ((i + 1) * stride) + j + 1, (i * stride) + j + 1);
                indices.AddRange([a, b, c, a, c, d]);
            }
        }

        return new Engine.Mesh("SkySphere", [.. positions], [.. positions.Select(p => -Vector3.Normalize(p))], [.. uvs], [.. indices]);
    }
}
