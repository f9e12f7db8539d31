using System.Numerics;
using SharpGLTF.Schema2;
using Color = VelaCortex.Engine.Color;
using Mesh = VelaCortex.Engine.Mesh;

namespace VelaCortex.Desktop.Assets;

/// <summary>
/// Loads a glTF/GLB file into engine meshes, one per node that carries a mesh, keyed by node name. Positions are
/// taken as stored (the brain asset is in real-size metres); scaling the model is left to the scene.
/// </summary>
public static class GltfModelLoader
{
    public static IReadOnlyDictionary<string, GltfModelPart> Load(string path)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception error) when (error is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: not a readable glTF model ({error.Message}).", error);
        }

        var parts = new Dictionary<string, GltfModelPart>(StringComparer.Ordinal);
        var scene = model.DefaultScene ?? throw new InvalidDataException($"{Path.GetFileName(path)}: the model has no scene.");
        foreach (var node in scene.VisualChildren.SelectMany(Flatten))
        {
            if (node.Mesh is null)
            {
                continue;
            }

            var name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;
            if (!parts.TryAdd(name, new GltfModelPart(name, ToMesh(name, node.Mesh), node.WorldMatrix)))
            {
                throw new InvalidDataException($"{Path.GetFileName(path)}: two nodes are named '{name}'.");
            }
        }

        return parts;
    }

    private static IEnumerable<Node> Flatten(Node node) => node.VisualChildren.SelectMany(Flatten).Prepend(node);

    // All triangle primitives of the mesh become one engine mesh, copied accessor by accessor (this runs at every start).
    private static Mesh ToMesh(string name, SharpGLTF.Schema2.Mesh source)
    {
        var triangles = source.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES).ToArray();
        var anyColors = source.Primitives.Any(p => p.GetVertexAccessor("COLOR_0") is not null);
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var primitive in triangles)
        {
            vertexCount += primitive.GetVertexAccessor("POSITION")?.Count
                ?? throw new InvalidDataException($"Mesh '{name}' has a primitive without positions.");
            indexCount += primitive.IndexAccessor?.Count ?? primitive.GetVertexAccessor("POSITION").Count;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var indices = new List<int>(indexCount);
        var first = 0;
        foreach (var primitive in triangles)
        {
            var primitivePositions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            var count = primitivePositions.Count;
            primitivePositions.CopyTo(positions, first);
            primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().CopyTo(normals, first);
            primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().CopyTo(uvs, first);
            if (colors is not null)
            {
                var primitiveColors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                for (var i = 0; i < count; i++)
                {
                    colors[first + i] = primitiveColors is null ? Color.White : Color.FromVector4(primitiveColors[i]);
                }
            }

            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                indices.Add(first + a);
                indices.Add(first + b);
                indices.Add(first + c);
            }

            first += count;
        }

        return new Mesh(name, positions, normals, uvs, [.. indices], colors);
    }
}
