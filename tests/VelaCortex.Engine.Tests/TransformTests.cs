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

    public static TheoryData<string> Edits => ["grandparent moves", "parent turns", "parent scales", "child moves", "child moves to the root", "child moves under another parent", "grandparent moves to another parent"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void World_values_read_after_a_change_above_or_at_an_object_are_those_of_its_new_pose(string edit)
    {
        var grandparent = _harness.Scene.CreateObject("grandparent").Transform;
        grandparent.LocalPosition = new Vector3(-1, 0.5f, 2);
        _parent.SetParent(grandparent);
        _child.LocalPosition = new Vector3(0.3f, -0.2f, 0.1f);
        _child.LocalRotation = Rotations.AngleAxis(40f, Vector3.UnitZ);
        var other = _harness.Scene.CreateObject("other").Transform;
        other.LocalRotation = Rotations.AngleAxis(-70f, Vector3.UnitX);
        other.LocalScale = new Vector3(1, 3, 0.5f);

        // Read everything once, so that every world value is kept from the pose before the change.
        _ = (_child.LocalToWorld, _child.WorldToLocal, _child.Position, _child.Rotation, _child.PoseStamp);
        var stampBefore = _child.PoseStamp;
        switch (edit)
        {
            case "grandparent moves": grandparent.LocalPosition += new Vector3(0, 0, 1); break;
            case "parent turns": _parent.LocalRotation = Rotations.AngleAxis(10f, Vector3.UnitX); break;
            case "parent scales": _parent.LocalScale = new Vector3(1, 0.5f, 4); break;
            case "child moves": _child.Position = new Vector3(7, 8, 9); break;
            case "child moves to the root": _child.SetParent(null); break;
            case "child moves under another parent": _child.SetParent(other); break;
            default: grandparent.SetParent(other); break;
        }

        var expected = WorldMatrix(_child);

        Assert.NotEqual(stampBefore, _child.PoseStamp);
        Assert.Equal(expected, _child.LocalToWorld);
        Assert.True(Matrix4x4.Invert(expected, out var inverse));
        Assert.Equal(inverse, _child.WorldToLocal);
        AssertClose(expected.Translation, _child.Position);
        var rotation = Quaternion.Identity;
        for (var t = _child; t is not null; t = t.Parent)
        {
            rotation = t.LocalRotation * rotation;
        }

        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), _child.Rotation)), Precision);
    }

    [Fact]
    public void Setting_the_pose_an_object_already_has_leaves_its_stamp_and_any_change_above_or_at_it_moves_it()
    {
        _child.LocalPosition = new Vector3(1, 0, 3);
        var stamp = _child.PoseStamp;

        _child.LocalPosition = new Vector3(1, 0, 3);
        _child.LocalRotation = _child.LocalRotation;
        _parent.LocalScale = _parent.LocalScale;
        Assert.Equal(stamp, _child.PoseStamp);

        _child.LocalPosition = new Vector3(1, -0f, 3);
        Assert.NotEqual(stamp, _child.PoseStamp);
        stamp = _child.PoseStamp;
        _parent.LocalPosition += new Vector3(0, 1e-4f, 0);
        Assert.NotEqual(stamp, _child.PoseStamp);
    }

    // From the local values alone, nothing kept: each object's own matrix, then its parent's world matrix.
    private static Matrix4x4 WorldMatrix(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * WorldMatrix(t.Parent);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, Precision);
}
