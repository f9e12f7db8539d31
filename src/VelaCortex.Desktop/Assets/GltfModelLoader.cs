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
            model = ModelRoot.Load(path);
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

    // All triangle primitives of the mesh become one engine mesh.
    private static Mesh ToMesh(string name, SharpGLTF.Schema2.Mesh source)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var anyColors = source.Primitives.Any(p => p.GetVertexAccessor("COLOR_0") is not null);
        foreach (var primitive in source.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES))
        {
            var primitivePositions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"Mesh '{name}' has a primitive without positions.");
            var count = primitivePositions.Count;
            var first = positions.Count;
            positions.AddRange(primitivePositions);
            normals.AddRange(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array() ?? (IEnumerable<Vector3>)new Vector3[count]);
            uvs.AddRange(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() ?? (IEnumerable<Vector2>)new Vector2[count]);
            if (anyColors)
            {
                var primitiveColors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                colors.AddRange(primitiveColors is null ? Enumerable.Repeat(Color.White, count) : primitiveColors.Select(Color.FromVector4));
            }

            indices.AddRange(primitive.GetTriangleIndices().SelectMany(t => new[] { first + t.A, first + t.B, first + t.C }));
        }

        return new Mesh(name, [.. positions], [.. normals], [.. uvs], [.. indices], anyColors ? [.. colors] : null);
    }
}
