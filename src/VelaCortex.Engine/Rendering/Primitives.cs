using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>
/// Generated unit meshes, centred on the origin: a 1 m box, a sphere and cylinder of 1 m diameter, a 1 m quad and disc.
/// Every triangle (a, b, c) winds so that cross(b − a, c − a) points out of the surface, as colliders and renderers expect.
/// Texture coordinates run left to right and top to bottom (v = 0 is the top row of an image).
/// </summary>
public static class Primitives
{
    /// <summary>A cube of side 1 with a separate face per side, each face's texture upright when seen from outside.</summary>
    public static Mesh Box()
    {
        var builder = new MeshBuilder();
        builder.AddFace(Vector3.UnitX * 0.5f, Vector3.UnitX, Vector3.UnitY, 0.5f, 0.5f);
        builder.AddFace(-Vector3.UnitX * 0.5f, -Vector3.UnitX, Vector3.UnitY, 0.5f, 0.5f);
        builder.AddFace(Vector3.UnitY * 0.5f, Vector3.UnitY, Vector3.UnitZ, 0.5f, 0.5f);
        builder.AddFace(-Vector3.UnitY * 0.5f, -Vector3.UnitY, -Vector3.UnitZ, 0.5f, 0.5f);
        builder.AddFace(Vector3.UnitZ * 0.5f, Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        builder.AddFace(-Vector3.UnitZ * 0.5f, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        return builder.Build("Box");
    }

    /// <summary>
    /// A 1 × 1 square in the XY plane facing −z: seen by a viewer in front of its object (looking along +z), +x is right
    /// and +y is up. Labels, screens and button faces use it.
    /// </summary>
    public static Mesh Quad()
    {
        var builder = new MeshBuilder();
        builder.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        return builder.Build("Quad");
    }

    /// <summary>A disc of diameter 1 in the XY plane facing −z, like <see cref="Quad"/>.</summary>
    public static Mesh Disc(int segments = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var builder = new MeshBuilder();
        builder.AddFan(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, segments);
        return builder.Build("Disc");
    }

    /// <summary>A UV sphere of diameter 1: <paramref name="rings"/> bands from pole to pole, u around +y, v from the top pole.</summary>
    public static Mesh Sphere(int segments = 32, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var builder = new MeshBuilder();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                builder.AddVertex(normal * 0.5f, normal, new Vector2((float)j / segments, (float)i / rings));
            }
        }

        var stride = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (i * stride) + j;
                var b = a + stride;
                var c = b + 1;
                var d = a + 1;
                // The pole rows collapse to a point: keep only the triangle that has area.
                if (i != rings - 1)
                {
                    builder.AddTriangle(a, c, b);
                }

                if (i != 0)
                {
                    builder.AddTriangle(a, d, c);
                }
            }
        }

        return builder.Build("Sphere");
    }

    /// <summary>A closed cylinder of diameter 1 and height 1 around the y axis.</summary>
    public static Mesh Cylinder(int segments = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var builder = new MeshBuilder();
        var first = builder.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var normal = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var u = (float)j / segments;
            builder.AddVertex((normal * 0.5f) + (Vector3.UnitY * 0.5f), normal, new Vector2(u, 0f));
            builder.AddVertex((normal * 0.5f) - (Vector3.UnitY * 0.5f), normal, new Vector2(u, 1f));
        }

        for (var j = 0; j < segments; j++)
        {
            var top = first + (2 * j);
            var bottom = top + 1;
            var nextTop = top + 2;
            var nextBottom = top + 3;
            builder.AddTriangle(top, nextBottom, bottom);
            builder.AddTriangle(top, nextTop, nextBottom);
        }

        builder.AddFan(Vector3.UnitY * 0.5f, Vector3.UnitY, Vector3.UnitZ, 0.5f, segments);
        builder.AddFan(-Vector3.UnitY * 0.5f, -Vector3.UnitY, -Vector3.UnitZ, 0.5f, segments);
        return builder.Build("Cylinder");
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        public int VertexCount => _positions.Count;

        public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void AddTriangle(int a, int b, int c) => _indices.AddRange([a, b, c]);

        /// <summary>A flat rectangle; <paramref name="up"/> is its top as seen from outside, where right is cross(normal, up).</summary>
        public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            var right = Vector3.Cross(normal, up);
            var topLeft = AddVertex(center - (right * halfWidth) + (up * halfHeight), normal, new Vector2(0f, 0f));
            var topRight = AddVertex(center + (right * halfWidth) + (up * halfHeight), normal, new Vector2(1f, 0f));
            var bottomRight = AddVertex(center + (right * halfWidth) - (up * halfHeight), normal, new Vector2(1f, 1f));
            var bottomLeft = AddVertex(center - (right * halfWidth) - (up * halfHeight), normal, new Vector2(0f, 1f));
            // cross(up, right) is the outward normal, so go up first, then across.
            AddTriangle(bottomLeft, topLeft, topRight);
            AddTriangle(bottomLeft, topRight, bottomRight);
        }

        /// <summary>A flat disc as a triangle fan around its centre.</summary>
        public void AddFan(Vector3 center, Vector3 normal, Vector3 up, float radius, int segments)
        {
            var right = Vector3.Cross(normal, up);
            var middle = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
            var first = VertexCount;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var (sin, cos) = MathF.SinCos(phi);
                AddVertex(center + (((right * cos) + (up * sin)) * radius), normal, new Vector2(0.5f + (0.5f * cos), 0.5f - (0.5f * sin)));
            }

            for (var j = 0; j < segments; j++)
            {
                AddTriangle(middle, first + j + 1, first + j);
            }
        }

        public Mesh Build(string name) => new(name, [.. _positions], [.. _normals], [.. _uvs], [.. _indices]);
    }
}
