/*
 * Holds triangle geometry as parallel arrays: entry i of the positions, normals, texture
 * coordinates and any colours describes vertex i, and each three indices name a triangle. The
 * constructor checks that agreement once and then keeps the caller's arrays themselves, so the
 * bounds describe the positions as they were at construction.
 */
using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>Triangles in local space: positions, normals, texture coordinates and optional vertex colours.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors is not null && colors.Length != positions.Length))
        {
            throw new ArgumentException($"Mesh '{name}': every vertex needs a position, a normal and a texture coordinate.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': the index count {indices.Length} is no whole number of triangles.");
        }

        foreach (var index in indices)
        {
            // The cast folds two checks into one: -1 becomes 4294967295, which is past any array
            // length. With no vertices every index fails, while an empty index list passes.
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {index} names no vertex.");
            }
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Bounds = Bounds.Enclosing(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color[]? Colors { get; }

    public int[] Indices { get; }

    /// <summary>
    /// Exact, since the constructor refuses a remainder: 36 indices give 12 triangles.
    /// </summary>
    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds { get; }
}
