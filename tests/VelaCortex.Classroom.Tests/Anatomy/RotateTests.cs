using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

public class RotateTests
{
    /// <summary>The angle of the rotation between two orientations, exact also for small angles (atan2, not acos).</summary>
    private static double DegreesTurned(Quaternion from, Quaternion to)
    {
        var between = Quaternion.Inverse(from) * to;
        var sine = new Vector3(between.X, between.Y, between.Z).Length();
        return 2 * Math.Atan2(sine, Math.Abs(between.W)) * 180 / Math.PI;
    }

    private static (SceneHarness Harness, Rotate Rotate) Turntable(float rotationTime, Vector3 axis, bool localRotation = false, Transform? parent = null)
    {
        var harness = new SceneHarness();
        var turntable = harness.Scene.CreateObject("Turntable", parent?.GameObject)
            .AddComponent(new Rotate { rotationTime = rotationTime, axis = axis, localRotation = localRotation });
        harness.StepFrameAfter(0);
        return (harness, turntable);
    }

    [Theory]
    [InlineData(0.1f, 72, 10f)]
    [InlineData(0.1f, 90, 10f)]
    [InlineData(2f, 72, 0.5f)]
    [InlineData(-0.25f, 90, -4f)]
    public void Over_one_second_the_object_turns_one_over_rotationTime_degrees_at_any_frame_rate(float rotationTime, int framesPerSecond, float degrees)
    {
        var (harness, turntable) = Turntable(rotationTime, Vector3.UnitY);

        harness.StepFrames(framesPerSecond, 1.0 / framesPerSecond);

        var expected = Rotations.AngleAxis(degrees, Vector3.UnitY);
        Assert.True(DegreesTurned(expected, turntable.Transform.Rotation) < 1e-3f, $"off by {DegreesTurned(expected, turntable.Transform.Rotation)} degrees");
    }

    [Fact]
    public void A_local_turn_is_about_the_parents_axis_and_a_world_turn_about_the_worlds_never_the_objects_own()
    {
        var tilt = Rotations.AngleAxis(90f, Vector3.UnitX);
        var own = Rotations.AngleAxis(90f, Vector3.UnitZ);
        var harness = new SceneHarness();
        var parent = harness.Scene.CreateObject("Tilted").Transform;
        parent.Rotation = tilt;
        Rotate Turning(string name, bool localRotation)
        {
            var turning = harness.Scene.CreateObject(name, parent.GameObject)
                .AddComponent(new Rotate { rotationTime = 1f / 90f, axis = Vector3.UnitY, localRotation = localRotation });
            turning.Transform.LocalRotation = own;
            return turning;
        }

        var localTurn = Turning("Local", localRotation: true);
        var worldTurn = Turning("World", localRotation: false);
        harness.StepFrameAfter(0);

        harness.StepFrames(72, 1.0 / 72);

        var quarter = Rotations.AngleAxis(90f, Vector3.UnitY);
        Assert.True(DegreesTurned(quarter * own, localTurn.Transform.LocalRotation) < 1e-2);
        Assert.True(DegreesTurned(quarter * tilt * own, worldTurn.Transform.Rotation) < 1e-2);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    public void A_rotationTime_of_zero_or_a_zero_axis_turns_nothing_and_raises_no_error(float rotationTime, float x, float y, float z)
    {
        var (harness, turntable) = Turntable(rotationTime, new Vector3(x, y, z));
        var start = Rotations.AngleAxis(30f, Vector3.UnitZ);
        turntable.Transform.Rotation = start;

        harness.StepFrames(72, 1.0 / 72);

        Assert.True(DegreesTurned(start, turntable.Transform.Rotation) < 1e-4);
        Assert.DoesNotContain(harness.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_rate_is_fixed_at_start_while_the_axis_is_read_every_frame()
    {
        var (harness, turntable) = Turntable(0.1f, Vector3.UnitY);
        turntable.rotationTime = 0.01f;
        turntable.axis = Vector3.UnitX;

        harness.StepFrames(72, 1.0 / 72);

        Assert.Equal(10f, turntable.anglePerSecond, 4);
        Assert.True(DegreesTurned(Rotations.AngleAxis(10f, Vector3.UnitX), turntable.Transform.Rotation) < 1e-3f);
    }
}
