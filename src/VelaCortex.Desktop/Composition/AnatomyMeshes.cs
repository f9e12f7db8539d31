using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>The pointer's shapes: primitives turned and moved so that they lie along the axes the anatomy code uses.</summary>
public static class AnatomyMeshes
{
    /// <summary>A cylinder of the given length and radius along +x, from x = <paramref name="start"/> onward.</summary>
    public static Mesh RodAlongX(string name, float start, float length, float radius)
        => Reshaped(name, Primitives.Cylinder(16), new Vector3(radius * 2f, length, radius * 2f), Rotations.FromTo(Vector3.UnitY, Vector3.UnitX), new Vector3(start + (length / 2f), 0f, 0f));

    /// <summary>
    /// A disc of the given diameter facing +y (the laser spot's up is the surface normal), raised by <paramref name="lift"/>
    /// so that it shows on the surface it marks rather than flickering in it.
    /// </summary>
    public static Mesh DiscFacingUp(string name, float diameter, float lift)
        => Reshaped(name, Primitives.Disc(24), new Vector3(diameter, diameter, 1f), Rotations.FromTo(-Vector3.UnitZ, Vector3.UnitY), new Vector3(0f, lift, 0f));

    private static Mesh Reshaped(string name, Mesh source, Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var positions = source.Positions.Select(p => Vector3.Transform(p * scale, rotation) + offset).ToArray();
        var normals = source.Normals.Select(n => Vector3.Normalize(Vector3.Transform(n / scale, rotation))).ToArray();
        return new Mesh(name, positions, normals, [.. source.Uvs], [.. source.Indices], source.Colors is null ? null : [.. source.Colors]);
    }
}
