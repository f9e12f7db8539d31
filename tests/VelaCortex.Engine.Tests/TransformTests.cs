using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class TransformTests
{
    private const float Precision = 1e-4f;
    private readonly SceneHarness _harness = new();
    private readonly Transform _parent;
    private readonly Transform _child;

    public TransformTests()
    {
        _parent = _harness.Scene.CreateObject("parent").Transform;
        _parent.LocalPosition = new Vector3(1, 2, 3);
        _parent.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        _parent.LocalScale = new Vector3(2, 2, 2);
        _child = _harness.Scene.CreateObject("child", _parent.GameObject).Transform;
    }

    [Fact]
    public void World_position_and_rotation_set_under_a_rotated_scaled_parent_read_back_and_give_the_local_pose()
    {
        var rotation = Rotations.AngleAxis(30f, Vector3.UnitX);

        _child.SetPositionAndRotation(new Vector3(5, 2, 3), rotation);

        AssertClose(new Vector3(5, 2, 3), _child.Position);
        AssertClose(new Vector3(0, 0, 2), _child.LocalPosition);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rotation, _child.Rotation)), Precision);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Inverse(_parent.Rotation) * rotation, _child.LocalRotation)), Precision);
    }

    [Fact]
    public void The_axes_follow_the_world_rotation()
    {
        _child.LocalRotation = Quaternion.Identity;

        AssertClose(-Vector3.UnitZ, _child.Right);
        AssertClose(Vector3.UnitY, _child.Up);
        AssertClose(Vector3.UnitX, _child.Forward);
    }

    [Fact]
    public void Moving_an_object_under_the_parent_it_already_has_keeps_it_the_first_child()
    {
        var second = _harness.Scene.CreateObject("second", _parent.GameObject);

        _child.SetParent(_parent);

        Assert.Same(_child.GameObject.Transform, _parent.GetChild(0));
        Assert.Same(second.Transform, _parent.GetChild(1));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        _child.Position = new Vector3(4, 5, 6);
        var other = _harness.Scene.CreateObject("other").Transform;
        other.LocalScale = new Vector3(0.5f, 3, 1);

        _child.SetParent(other, keepWorldPose: true);

        AssertClose(new Vector3(4, 5, 6), _child.Position);
        Assert.Throws<InvalidOperationException>(() => other.SetParent(_child));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, Precision);
}
