using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class ShapeTests
{
    private const float Precision = 1e-4f;
    private readonly SceneHarness _harness = new();

    public static TheoryData<string, Vector3, Vector3, float, bool> Pairs => new()
    {
        // Pairs whose world bounds overlap although the shapes do not: bounds alone would say yes.
        { "sphere-sphere touching", new Vector3(0.9f, 0, 0), Vector3.Zero, 0f, true },
        { "sphere-sphere apart", new Vector3(0.75f, 0.75f, 0), Vector3.Zero, 0f, false },
        { "sphere-box on a face", new Vector3(0.9f, 0, 0), Vector3.Zero, 0f, true },
        { "sphere-box off a corner", new Vector3(0.85f, 0.85f, 0.85f), Vector3.Zero, 0f, false },
        { "box-box turned, overlapping", new Vector3(0.8f, 0.8f, 0), Vector3.UnitZ, 45f, true },
        { "box-box turned, apart", new Vector3(1f, 1f, 0), Vector3.UnitZ, 45f, false },
        { "sphere-mesh on a face", new Vector3(0.9f, 0, 0), Vector3.Zero, 0f, true },
        { "sphere-mesh off a corner", new Vector3(0.85f, 0.85f, 0.85f), Vector3.Zero, 0f, false },
        { "pebble-mesh deep inside, off the surface", new Vector3(0.1f, 0, 0), Vector3.Zero, 0f, true },
        { "box-mesh by bounds", new Vector3(0.9f, 0, 0), Vector3.Zero, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_overlap_only_where_they_really_meet(string pair, Vector3 secondPosition, Vector3 secondAxis, float secondDegrees, bool expected)
    {
        var kinds = pair.Split(' ')[0].Split('-');
        var first = Create(kinds[0], Vector3.Zero, Vector3.Zero, 0f);
        var second = Create(kinds[1] == "mesh" ? "mesh" : kinds[1], secondPosition, secondAxis, secondDegrees);

        Assert.Equal(expected, first.Overlaps(second));
        Assert.Equal(expected, second.Overlaps(first));
    }

    public static TheoryData<string, Vector3, Vector3> ClosestPoints => new()
    {
        { "sphere", new Vector3(3, 0, 0), new Vector3(1, 0, 0) },
        { "sphere", new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0) },
        { "box", new Vector3(3, 3, 0), new Vector3(1, 0.5f, 0) },
        { "box", new Vector3(0.5f, 0.1f, 0), new Vector3(0.5f, 0.1f, 0) },
        { "mesh", new Vector3(3, 0.2f, 0.1f), new Vector3(1, 0.2f, 0.1f) },
        { "mesh", new Vector3(0.3f, 0.2f, 0.1f), new Vector3(0.3f, 0.2f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void The_closest_point_lies_on_the_surface_or_is_the_point_itself_inside(string shape, Vector3 point, Vector3 expected)
    {
        // Scale (2, 1, 1): the sphere's radius follows the largest axis, the box and the mesh stretch along x.
        var collider = Create(shape, Vector3.Zero, Vector3.Zero, 0f);
        collider.Transform.LocalScale = new Vector3(2, 1, 1);

        var closest = collider.ClosestPoint(point);

        Assert.True(Vector3.Distance(expected, closest) < Precision, $"Expected {expected}, got {closest}.");
    }

    [Fact]
    public void A_sphere_under_a_rotated_scaled_parent_sits_at_its_world_centre_with_the_largest_scale()
    {
        var parent = _harness.Scene.CreateObject("parent");
        parent.Transform.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(1, 3, -2);
        var sphere = _harness.Scene.CreateObject("sphere", parent).AddComponent(new SphereCollider { Center = new Vector3(1, 0, 0), Radius = 0.5f });

        Assert.Equal(1.5f, sphere.WorldRadius, Precision);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), sphere.WorldCenter) < Precision, sphere.WorldCenter.ToString());
    }

    private Collider Create(string kind, Vector3 position, Vector3 axis, float degrees)
    {
        var target = _harness.Scene.CreateObject(kind);
        target.Transform.Position = position;
        target.Transform.Rotation = Rotations.AngleAxis(degrees, axis);
        return kind switch
        {
            "sphere" => target.AddComponent(new SphereCollider { Radius = 0.5f }),
            "pebble" => target.AddComponent(new SphereCollider { Radius = 0.1f }),
            "box" => target.AddComponent(new BoxCollider()),
            _ => target.AddComponent(new MeshCollider { Mesh = TestMeshes.UnitCube() }),
        };
    }
}
