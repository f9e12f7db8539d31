using System.Numerics;
using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The laser's query: every hit along a ray through a closed mesh of about 50,000 triangles (a finely
/// divided sphere), into a reused list. The target is well under 100 µs and no allocation.
/// </summary>
[MemoryDiagnoser]
public class MeshRayBenchmark
{
    private readonly List<RaycastHit> _hits = new(16);
    private Scene _scene = null!;
    private Vector3 _origin;
    private Vector3 _direction;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new ManualClock(), new ApplicationServices("bench-device"));
        var brain = _scene.CreateObject("brain");
        brain.Transform.Position = new Vector3(0, 1.2f, 0.6f);
        brain.Transform.Rotation = Rotations.AngleAxis(30f, new Vector3(1, 1, 0));
        brain.Transform.LocalScale = new Vector3(0.2f, 0.15f, 0.25f);
        brain.Layer = ClassroomLayers.BrainParts;
        var mesh = UvSphere(rings: 101, segments: 250);
        brain.AddComponent(new MeshCollider { Mesh = mesh });

        _origin = new Vector3(0.05f, 1.25f, 0f);
        _direction = Vector3.Normalize(new Vector3(0f, -0.02f, 1f));
        if (mesh.TriangleCount != 50_000 || RaycastAll() != 2)
        {
            throw new InvalidOperationException("The ray must cross the closed 50,000-triangle mesh twice.");
        }
    }

    [Benchmark]
    public int RaycastAll() => _scene.Physics.RaycastAll(_origin, _direction, 5f, Layers.Mask(ClassroomLayers.BrainParts), _hits);

    /// <summary>
    /// A latitude-longitude sphere of radius 1: <paramref name="rings"/> bands of <paramref name="segments"/> quads, the two
    /// polar bands as fans, 2 × segments × (rings − 1) triangles, wound counter-clockwise seen from outside.
    /// </summary>
    private static Mesh UvSphere(int rings, int segments)
    {
        var positions = new List<Vector3> { Vector3.UnitY };
        for (var ring = 1; ring < rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            for (var segment = 0; segment < segments; segment++)
            {
                var azimuth = 2f * MathF.PI * segment / segments;
                positions.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)));
            }
        }

        positions.Add(-Vector3.UnitY);
        var south = positions.Count - 1;
        var indices = new List<int>(6 * segments * rings);
        for (var segment = 0; segment < segments; segment++)
        {
            var next = (segment + 1) % segments;
            indices.AddRange([0, 1 + next, 1 + segment]);
            var lastRing = 1 + ((rings - 2) * segments);
            indices.AddRange([south, lastRing + segment, lastRing + next]);
            for (var ring = 0; ring < rings - 2; ring++)
            {
                var upper = 1 + (ring * segments);
                var lower = upper + segments;
                indices.AddRange([upper + segment, upper + next, lower + next, upper + segment, lower + next, lower + segment]);
            }
        }

        var vertices = positions.ToArray();
        return new Mesh("sphere", vertices, vertices, new Vector2[vertices.Length], [.. indices]);
    }
}
