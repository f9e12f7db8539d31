using System.Numerics;
using BenchmarkDotNet.Attributes;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The laser's query: every hit along a ray through a closed mesh of about 50,000 triangles (a subdivided
/// icosahedron), into a reused list. The target is well under 100 µs and no allocation.
/// </summary>
[MemoryDiagnoser]
public class MeshRayBenchmark
{
    private readonly List<RaycastHit> _hits = new(16);
    private Scene _scene = null!;
    private Vector3 _origin;
    private Vector3 _direction;

    [Params(5)]
    public int Subdivisions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new ManualClock(), new ApplicationServices("bench-device"));
        var brain = _scene.CreateObject("brain");
        brain.Transform.Position = new Vector3(0, 1.2f, 0.6f);
        brain.Transform.Rotation = Rotations.AngleAxis(30f, new Vector3(1, 1, 0));
        brain.Transform.LocalScale = new Vector3(0.2f, 0.15f, 0.25f);
        brain.Layer = Layers.NameToLayer("BrainParts");
        brain.AddComponent(new MeshCollider { Mesh = Icosphere(Subdivisions) });

        _origin = new Vector3(0.05f, 1.25f, 0f);
        _direction = Vector3.Normalize(new Vector3(0f, -0.02f, 1f));
        if (RaycastAll() != 2)
        {
            throw new InvalidOperationException("The ray must cross the closed mesh twice.");
        }
    }

    [Benchmark]
    public int RaycastAll() => _scene.Physics.RaycastAll(_origin, _direction, 5f, Layers.GetMask("BrainParts"), _hits);

    /// <summary>An icosahedron whose faces are split in four <paramref name="subdivisions"/> times: 20 × 4^n triangles on the unit sphere.</summary>
    private static Mesh Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var positions = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < positions.Count; i++)
        {
            positions[i] = Vector3.Normalize(positions[i]);
        }

        List<int> triangles =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var midpoints = new Dictionary<(int, int), int>();
        for (var level = 0; level < subdivisions; level++)
        {
            var next = new List<int>(triangles.Count * 4);
            for (var i = 0; i < triangles.Count; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                var ab = Midpoint(a, b);
                var bc = Midpoint(b, c);
                var ca = Midpoint(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }

            triangles = next;
        }

        var vertices = positions.ToArray();
        return new Mesh("icosphere", vertices, vertices, new Vector2[vertices.Length], [.. triangles]);

        int Midpoint(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out var index))
            {
                index = positions.Count;
                positions.Add(Vector3.Normalize((positions[a] + positions[b]) * 0.5f));
                midpoints[key] = index;
            }

            return index;
        }
    }
}
