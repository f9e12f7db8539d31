using System.Text.RegularExpressions;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>The window's key help offers each role only what works for it.</summary>
public sealed partial class HelpBarTests
{
    /// <summary>Keys that act only on the teacher's headset: the cut and marker pinches, the grab that turns the model, turning back, the voice chat's floor, undo.</summary>
    private static readonly string[] TeacherOnlyKeys = ["E", "R", "G", "T", "K", "L", "Ctrl+Z"];

    [Theory]
    [InlineData(Handedness.Right)]
    [InlineData(Handedness.Left)]
    public void A_students_bar_names_no_teacher_only_key_and_offers_the_raised_hand_and_commands(Handedness dominant)
    {
        var keys = KeysOf(HelpBar.Lines(teacher: false, dominant));

        // A left-handed student speaks with E, the left hand's index pinch: that one works.
        var refused = TeacherOnlyKeys.Where(k => !(dominant == Handedness.Left && k == "E"));
        Assert.Empty(keys.Intersect(refused));
        Assert.Contains("H", keys);
        Assert.Contains("Enter", keys);
        Assert.Contains(dominant == Handedness.Left ? "E" : "Q", keys);
    }

    [Fact]
    public void The_teachers_bar_keeps_the_cut_marker_and_grab_pinches()
    {
        var keys = KeysOf(HelpBar.Lines(teacher: true, Handedness.Right));

        Assert.Contains("E", keys);
        Assert.Contains("R", keys);
        Assert.Contains("G", keys);
        Assert.Contains("Q", keys);
    }

    /// <summary>The key of each item: the text before its colon, or before a bracket ("Q (left index pinch): ...").</summary>
    private static HashSet<string> KeysOf(string[] lines)
        => [.. lines.SelectMany(line => line.Split("   ")).Select(item => KeyPattern().Match(item).Groups[1].Value)];

    [GeneratedRegex(@"^([^:(]+?)\s*(?:\(|:)")]
    private static partial Regex KeyPattern();
}
