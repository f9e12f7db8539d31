using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class RotationsTests
{
    private const float Precision = 1e-5f;

    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },
        { new Vector3(1, 1, 0), new Vector3(-2, -2, 0) },
        { new Vector3(0, 0, 3), new Vector3(0, 1, 1) },
        { Vector3.UnitZ, Vector3.UnitZ * 5 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromTo_turns_one_direction_onto_the_other_by_the_angle_between_them(Vector3 from, Vector3 to)
    {
        var rotation = Rotations.FromTo(from, to);

        var turned = Vector3.Transform(Vector3.Normalize(from), rotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(to), turned) < Precision, $"{from} turned to {turned}, not {to}.");
        Assert.Equal(1f, rotation.Length(), Precision);
        var between = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1f, 1f));
        Assert.Equal(between, 2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)), 1e-3f);
    }

    [Fact]
    public void FromTo_of_equal_directions_is_the_identity()
        => Assert.Equal(Quaternion.Identity, Rotations.FromTo(-Vector3.UnitY, -Vector3.UnitY));

    [Theory]
    [InlineData(90f, 0f, 0f, 0f)]
    [InlineData(45f, float.NaN, 0f, 0f)]
    public void AngleAxis_about_no_axis_is_the_identity(float degrees, float x, float y, float z)
        => Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(degrees, new Vector3(x, y, z)));

    [Fact]
    public void AngleAxis_turns_by_degrees_about_an_axis_of_any_length()
    {
        var turned = Vector3.Transform(Vector3.UnitX, Rotations.AngleAxis(90f, new Vector3(0, 4, 0)));

        Assert.True(Vector3.Distance(-Vector3.UnitZ, turned) < Precision, turned.ToString());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    public void SlerpClamped_keeps_the_parameter_between_zero_and_one(float t, float expectedDegrees)
    {
        var from = Quaternion.Identity;
        var to = Rotations.AngleAxis(90f, Vector3.UnitY);

        var result = Rotations.SlerpClamped(from, to, t);

        var expected = Rotations.AngleAxis(expectedDegrees, Vector3.UnitY);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, result)), Precision);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(1f, 5f, 1f, 45f)]
    [InlineData(-1e-8f, 0f, 1f, 0f)]
    public void HeadingDegrees_runs_from_plus_z_toward_plus_x_within_a_full_turn(float x, float y, float z, float expected)
    {
        var heading = Rotations.HeadingDegrees(new Vector3(x, y, z));

        Assert.Equal(expected, heading, 1e-3f);
        Assert.InRange(heading, 0f, 359.9999f);
    }
}
