using System.Globalization;
using System.Numerics;

namespace VelaCortex.Engine.Tests;

/// <summary>Runs under a culture that writes decimal commas, as a German headset would.</summary>
public sealed class NumberTextTests : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public NumberTextTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

    public void Dispose() => CultureInfo.CurrentCulture = _previous;

    [Fact]
    public void Vectors_rotations_and_integers_are_written_with_decimal_points()
    {
        Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
        Assert.Equal("(1.50, -2.25, 1000.00)", NumberText.Vector(new Vector3(1.5f, -2.25f, 1000f)));
        Assert.Equal("(0.00000, 0.70711, 0.00000, 0.70711)", NumberText.Rotation(Rotations.AngleAxis(90f, Vector3.UnitY)));
        Assert.Equal("-12345", NumberText.Integer(-12345));
    }

    [Theory]
    [InlineData("1.5", true, 1.5f)]
    [InlineData(" -0.25 ", true, -0.25f)]
    [InlineData("2e-3", true, 0.002f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("1.000,5", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("-Infinity", false, 0f)]
    [InlineData("\u221E", false, 0f)]
    [InlineData("1e39", false, 0f)]
    [InlineData("-1e39", false, 0f)]
    [InlineData("3.4e38", true, 3.4e38f)]
    public void Floats_are_read_with_a_decimal_point_and_only_when_finite(string text, bool readable, float expected)
    {
        Assert.Equal(readable, NumberText.TryParseFloat(text, out var value));
        if (readable)
        {
            Assert.Equal(expected, value, 1e-6f);
        }
    }

    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" -7 ", true, -7)]
    [InlineData("1.000", false, 0)]
    [InlineData("3.5", false, 0)]
    public void Integers_are_read_without_group_separators(string text, bool readable, int expected)
    {
        Assert.Equal(readable, NumberText.TryParseInteger(text, out var value));
        Assert.Equal(expected, value);
    }
}
