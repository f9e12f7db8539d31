using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class RaycastTests
{
    private const float Precision = 1e-4f;
    private readonly SceneHarness _harness = new();
    private readonly List<RaycastHit> _hits = [];

    private PhysicsWorld Physics => _harness.Scene.Physics;

    [Fact]
    public void Hits_come_nearest_first_and_equal_distances_keep_the_order_colliders_were_added()
    {
        var far = Sphere("far", new Vector3(8, 0, 0), 0.5f);
        var near = Sphere("near", new Vector3(2, 0, 0), 0.5f);
        var twinA = Box("twinA", new Vector3(5, 0, 0));
        var twinB = Box("twinB", new Vector3(5, 0, 0));

        Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Layers.AllLayers, _hits);

        Assert.Equal([near, twinA, twinB, far], _hits.Select(h => h.Collider));
        Assert.Equal([1.5f, 4.5f, 4.5f, 7.5f], _hits.Select(h => h.Distance));
    }

    [Theory]
    [InlineData(new[] { 7 }, new[] { "part" })]
    [InlineData(new[] { 9 }, new[] { "button" })]
    [InlineData(new[] { 7, 9 }, new[] { "part", "button" })]
    [InlineData(new int[0], new string[0])]
    public void Only_colliders_on_the_layers_of_the_mask_are_hit(int[] layers, string[] expected)
    {
        Box("part", new Vector3(2, 0, 0)).GameObject.Layer = 7;
        Box("button", new Vector3(4, 0, 0)).GameObject.Layer = 9;
        Box("default", new Vector3(6, 0, 0));

        Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Layers.Mask(layers), _hits);

        Assert.Equal(expected, _hits.Select(h => h.Collider.GameObject.Name));
    }

    [Fact]
    public void The_distance_limit_inactive_objects_and_disabled_colliders_leave_hits_out()
    {
        Box("inside limit", new Vector3(2, 0, 0));
        Box("beyond limit", new Vector3(9, 0, 0));
        Box("inactive", new Vector3(3, 0, 0)).GameObject.SetActive(false);
        Box("disabled", new Vector3(4, 0, 0)).Enabled = false;

        Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 8f, Layers.AllLayers, _hits);

        Assert.Equal(["inside limit"], _hits.Select(h => h.Collider.GameObject.Name));
    }

    [Theory]
    [InlineData("sphere", -5f, 4.520417f)]
    [InlineData("box", -5f, 4.5f)]
    [InlineData("sphere", 0f, float.NaN)]
    [InlineData("box", 0.2f, float.NaN)]
    [InlineData("sphere", 5f, float.NaN)]
    public void Spheres_and_boxes_report_only_the_entry_and_nothing_from_inside(string shape, float originX, float expectedDistance)
    {
        Collider collider = shape == "sphere" ? Sphere("shape", Vector3.Zero, 0.5f) : Box("shape", Vector3.Zero);

        Physics.RaycastAll(new Vector3(originX, 0.1f, 0.1f), Vector3.UnitX, 100f, Layers.AllLayers, _hits);

        if (float.IsNaN(expectedDistance))
        {
            Assert.Empty(_hits);
            return;
        }

        var hit = Assert.Single(_hits);
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expectedDistance, hit.Distance, Precision);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitX) < 0f);
    }

    [Fact]
    public void A_box_under_a_rotated_scaled_parent_reports_world_distance_and_its_face_normal()
    {
        var parent = RotatedScaledParent();
        Box("box", Vector3.Zero, parent);

        // The box spans x 1 ± 2, y 2 ± 0.5, z 3 ± 1 in the world.
        Physics.RaycastAll(new Vector3(1, 10, 3), -Vector3.UnitY, 100f, Layers.AllLayers, _hits);

        var hit = Assert.Single(_hits);
        Assert.Equal(7.5f, hit.Distance, Precision);
        AssertClose(new Vector3(1, 2.5f, 3), hit.Point);
        AssertClose(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData(10f, 2f, 3f, -1f, 0f, 0f, 7f, 11f)]
    [InlineData(1f, 2f, 10f, 0f, 0f, -1f, 6f, 8f)]
    [InlineData(1.5f, -5f, 3.2f, 0f, 1f, 0f, 6.5f, 7.5f)]
    public void A_closed_mesh_under_a_rotated_scaled_parent_gives_an_entry_and_an_exit(
        float ox, float oy, float oz, float dx, float dy, float dz, float entry, float exit)
    {
        var parent = RotatedScaledParent();
        var collider = _harness.Scene.CreateObject("cube", parent).AddComponent(new MeshCollider { Mesh = TestMeshes.UnitCube() });
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);

        Physics.RaycastAll(origin, direction, 100f, Layers.AllLayers, _hits);

        // Both rays through face centres cross the diagonal two triangles share: still one hit per face.
        Assert.Equal(2, _hits.Count);
        Assert.All(_hits, h => Assert.Same(collider, h.Collider));
        Assert.Equal(entry, _hits[0].Distance, Precision);
        Assert.Equal(exit, _hits[1].Distance, Precision);
        AssertClose(origin + (direction * entry), _hits[0].Point);
        AssertClose(origin + (direction * exit), _hits[1].Point);

        // Outward normals: against the ray where it enters, along it where it leaves.
        AssertClose(-direction, _hits[0].Normal);
        AssertClose(direction, _hits[1].Normal);
    }

    [Fact]
    public void A_ray_from_inside_a_closed_mesh_reports_only_the_exit()
    {
        _harness.Scene.CreateObject("cube").AddComponent(new MeshCollider { Mesh = TestMeshes.UnitCube() });

        Physics.RaycastAll(new Vector3(0.1f, 0.2f, 0f), Vector3.UnitX, 100f, Layers.AllLayers, _hits);

        var hit = Assert.Single(_hits);
        Assert.Equal(0.4f, hit.Distance, Precision);
        AssertClose(Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_slanted_face_under_non_uniform_scale_gets_the_normal_of_the_scaled_surface()
    {
        var parent = RotatedScaledParent();
        _harness.Scene.CreateObject("slant", parent).AddComponent(new MeshCollider { Mesh = TestMeshes.SlantedTriangle() });

        // Local plane x + y = 1; in the world (parent scale 2 on x, turned a quarter about y) the plane 0.5 x' + y' = 1
        // turns to a normal along (0, 1, -0.5): the inverse transpose, not the matrix itself.
        Physics.RaycastAll(new Vector3(1, 10, 2.5f), -Vector3.UnitY, 100f, Layers.AllLayers, _hits);

        var hit = Assert.Single(_hits);
        Assert.Equal(7.25f, hit.Distance, Precision);
        AssertClose(new Vector3(1, 2.75f, 2.5f), hit.Point);
        AssertClose(Vector3.Normalize(new Vector3(0, 1, -0.5f)), hit.Normal);
    }

    [Fact]
    public void Colliders_of_one_mesh_share_its_hierarchy_and_each_answers_in_its_own_place()
    {
        var mesh = TestMeshes.UnitCube();
        var left = _harness.Scene.CreateObject("left").AddComponent(new MeshCollider { Mesh = mesh });
        var right = _harness.Scene.CreateObject("right").AddComponent(new MeshCollider { Mesh = mesh });
        right.Transform.Position = new Vector3(3, 0, 0);

        Physics.RaycastAll(new Vector3(-5, 0.1f, 0.2f), Vector3.UnitX, 100f, Layers.AllLayers, _hits);

        Assert.Equal([left, left, right, right], _hits.Select(h => h.Collider));
        Assert.Equal([4.5f, 5.5f, 7.5f, 8.5f], _hits.Select(h => MathF.Round(h.Distance, 4)));
    }

    private GameObject RotatedScaledParent()
    {
        var parent = _harness.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2, 1, 4);
        return parent;
    }

    private SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var collider = _harness.Scene.CreateObject(name).AddComponent(new SphereCollider { Radius = radius });
        collider.Transform.Position = position;
        return collider;
    }

    private BoxCollider Box(string name, Vector3 position, GameObject? parent = null)
    {
        var collider = _harness.Scene.CreateObject(name, parent).AddComponent<BoxCollider>();
        collider.Transform.LocalPosition = position;
        return collider;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, Precision);
}
