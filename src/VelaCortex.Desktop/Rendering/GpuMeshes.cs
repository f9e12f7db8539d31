using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// Each engine mesh uploaded once. Triangles are uploaded in reverse order because the renderer mirrors z
/// (the engine's +z is forward, OpenGL's is toward the viewer), which would otherwise turn every face inside out.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int MaximumIndexedVertices = ushort.MaxValue;
    private readonly Dictionary<Engine.Mesh, RlMesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public RlMesh Get(Engine.Mesh mesh)
    {
        if (!_uploaded.TryGetValue(mesh, out var uploaded))
        {
            uploaded = Upload(mesh);
            _uploaded[mesh] = uploaded;
        }

        return uploaded;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        _uploaded.Clear();
    }

    private static RlMesh Upload(Engine.Mesh source)
    {
        // raylib indexes with 16 bits; larger meshes go up as plain triangle lists.
        var indexed = source.Positions.Length <= MaximumIndexedVertices;
        var vertexCount = indexed ? source.Positions.Length : source.Indices.Length;
        var mesh = new RlMesh(vertexCount, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        Span<byte> colors = default;
        if (source.Colors is not null)
        {
            mesh.AllocColors();
            colors = mesh.ColorsAs<byte>();
        }

        for (var v = 0; v < vertexCount; v++)
        {
            var from = indexed ? v : source.Indices[ReversedCorner(v)];
            positions[v] = source.Positions[from];
            normals[v] = source.Normals[from];
            uvs[v] = source.Uvs[from];
            if (source.Colors is { } sourceColors)
            {
                var c = sourceColors[from];
                colors[(v * 4) + 0] = ToByte(c.R);
                colors[(v * 4) + 1] = ToByte(c.G);
                colors[(v * 4) + 2] = ToByte(c.B);
                colors[(v * 4) + 3] = ToByte(c.A);
            }
        }

        if (indexed)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (var i = 0; i < source.Indices.Length; i++)
            {
                indices[i] = (ushort)source.Indices[ReversedCorner(i)];
            }
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Corner i of the reversed triangle list: (a, b, c) becomes (a, c, b).</summary>
    private static int ReversedCorner(int i) => (i % 3) switch
    {
        1 => i + 1,
        2 => i - 1,
        _ => i,
    };

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
