using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>One instance of each primitive for a headset's scene.</summary>
public sealed class SceneMeshes
{
    public Mesh Box { get; } = Primitives.Box();

    public Mesh Quad { get; } = Primitives.Quad();

    public Mesh Disc { get; } = Primitives.Disc();

    public Mesh Sphere { get; } = Primitives.Sphere();

    public Mesh Cylinder { get; } = Primitives.Cylinder();
}
