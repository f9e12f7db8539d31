/*
 * Builds a glTF model in memory and saves it as one GLB file. Each part gets its own mesh,
 * material and node, with vertex data packed by VertexAccessor and indices packed in the loop. The
 * buffers are merged once all parts are in, just before saving.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace VelaCortex.BrainAssets;

/// <summary>Writes the parts as one glTF binary: one node per part, named as the part, in the given order.</summary>
internal static class GlbWriter
{
    /// <summary>
    /// Nodes are created in list order, so the caller's order becomes the part index that readers
    /// of the file see.
    /// </summary>
    public static void Write(string path, IReadOnlyList<BrainPartMesh> parts)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Brain");
        foreach (var part in parts)
        {
            var mesh = model.CreateMesh(part.Name);
            var primitive = mesh.CreatePrimitive();
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.SetVertexAccessor("POSITION", VertexAccessor(model, part.Mesh.Positions.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, part.Normals, DimensionType.VEC3));
            // glTF multiplies COLOR_0 by the material's base colour, so a part with vertex colours
            // needs a white Color to show them unchanged.
            if (part.VertexColors is not null)
            {
                primitive.SetVertexAccessor("COLOR_0", VertexAccessor(model, part.VertexColors, DimensionType.VEC4));
            }

            // The accessor below is declared UNSIGNED_INT, so the indices are widened to match its
            // four bytes each.
            var indices = part.Mesh.Indices.Select(i => (uint)i).ToArray();
            var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indexAccessor = model.CreateAccessor();
            indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);

            var material = model.CreateMaterial(part.Name);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = part.Color;
            primitive.Material = material;
            scene.CreateNode(part.Name).Mesh = mesh;
        }

        // Each view was made from its own byte array, while a GLB has room for one binary chunk,
        // so the merge must come before SaveGLB.
        model.MergeBuffers();
        model.SaveGLB(path);
    }

    private static Accessor VertexAccessor<T>(ModelRoot model, T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        // Copies the raw memory of the values, tightly packed: a Vector3 takes 12 bytes and a
        // Vector4 takes 16. T must therefore consist of floats that match the given dimensions.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
