/*
 * Runs the option parsers of both asset tools on faulty command lines and compares the error's
 * whole text, so any change of wording, or a parameter name added to the exception, fails here.
 */
using VelaCortex.BrainAssets;
using VelaCortex.MediaAssets;

namespace VelaCortex.Tools.Tests;

/// <summary>The asset tools' command lines: an unknown switch is named as one, before any question of its value.</summary>
public class ToolOptionsTests
{
    /// <summary>
    /// The first case has no value after the switch and must still be called unknown. The last puts
    /// a valid pair in front, so parsing has to get past it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("--bogus", new[] { "--bogus", "value" })]
    [InlineData("--trinagles", new[] { "--out", "assets", "--trinagles", "30000" })]
    public void The_brain_tool_names_an_unknown_switch(string unknown, string[] args)
        => Assert.Equal($"Unknown switch '{unknown}'.", Assert.Throws<ArgumentException>(() => BrainAssetOptions.Parse(args)).Message);

    [Theory]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("--ffmpg", new[] { "--font", "a.ttf", "--ffmpg", "ffmpeg" })]
    public void The_media_tool_names_an_unknown_switch(string unknown, string[] args)
        => Assert.Equal($"Unknown switch '{unknown}'.", Assert.Throws<ArgumentException>(() => MediaAssetOptions.Parse(args)).Message);

    /// <summary>
    /// The counterpart of the first case above: only a switch that is known may complain about its
    /// value.
    /// </summary>
    [Fact]
    public void A_known_switch_without_its_value_says_so()
        => Assert.Equal("Setting --out needs a value.", Assert.Throws<ArgumentException>(() => BrainAssetOptions.Parse(["--out"])).Message);
}
