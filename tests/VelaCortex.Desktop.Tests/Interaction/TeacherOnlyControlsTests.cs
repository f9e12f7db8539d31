using System.Numerics;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Tests.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>Only the teacher steers the class: the steering buttons are the teacher's; a student keeps what changes only its own view.</summary>
[Trait("Category", "Integration")]
public sealed class TeacherOnlyControlsTests
{
    private static readonly string[] OwnView = ["Next tip", "Reset view"];

    private static readonly string[] Steering =
    [
        "Hide", "Show", "Next", "Open", "Cut sagittal", "Cut axial", "Cut coronal", "Cut: Cerebrum", "Show all", "Remove cut", "Marker away",
    ];

    [Theory]
    [InlineData("teacher")]
    [InlineData("student")]
    public void The_steering_buttons_show_only_on_the_teachers_panel_and_a_students_panel_holds_its_own_view(string role)
    {
        using var host = Headset(role);
        var panel = ControlPanel.Of(host.Scene);
        var inGrid = panel.Buttons.Where(b => b.Slot.Transform.Parent == panel.Transform).ToArray();
        var shown = panel.Buttons.Where(b => b.Button.IsActive).Select(b => b.Label.Text).ToArray();

        if (role == "teacher")
        {
            // Only the parts of the part list's other pages are put away; its first page shows at start.
            var folded = inGrid.Where(b => !b.Button.IsActive).Select(b => b.Slot.Name["Slot ".Length..]).ToArray();
            var assets = BrainModelAssets.Default.Manifest.parts;
            Assert.Equal(assets.Select(p => p.name).Except(["Cerebrum", "Left hemisphere", "Right hemisphere"]).Order(), folded.Order());
            Assert.Superset(new HashSet<string> { "Cut sagittal", "Cut axial", "Cut coronal", "Cut: Cerebrum", "Show all", "Next" }, shown.ToHashSet());
        }
        else
        {
            Assert.Empty(shown.Intersect(Steering));
            Assert.Superset(OwnView.ToHashSet(), shown.ToHashSet());
        }

        // What shows fills the panel from its first place on, and the board ends below it.
        var first = panel.Buttons.First(b => b.Button.IsActive).Slot.Transform.LocalPosition;
        var second = panel.Buttons.Where(b => b.Button.IsActive).ElementAt(1).Slot.Transform.LocalPosition;
        Assert.Equal(first.Y, second.Y, 5);
        Assert.True(second.X > first.X);
        var lowest = inGrid.Where(b => b.Button.IsActive).Min(b => b.Slot.Transform.Position.Y);
        var board = host.Scene.FindObject("PanelBoard")!.GetComponent<MeshRenderer>()!;
        var panelScale = panel.Transform.LossyScale.Y;
        Assert.InRange((lowest - (board.Transform.Position.Y - (board.Transform.LossyScale.Y / 2f))) / panelScale, 0.04f, 0.1f);
    }

    [Fact]
    public void The_part_list_steps_through_the_groups_pages_in_the_same_cells_then_folds_and_opens_again()
    {
        using var host = Headset("teacher");
        var panel = ControlPanel.Of(host.Scene);
        var step = panel.Buttons.Single(b => b.Slot.Name == "Slot Next parts");
        var parts = panel.Buttons.Where(b => host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>()!.opacityButtonLabels.Contains(b.Label)).ToArray();
        var firstCell = panel.Buttons.Single(b => b.Slot.Name == "Slot Cerebrum").Slot.Transform.LocalPosition;
        string Title() => string.Join(' ', step.Slot.Transform.Children.Select(c => c.GameObject.GetComponent<TextLabel>()).OfType<TextLabel>()
            .Where(l => !ReferenceEquals(l, step.Label)).Select(l => l.Text.Replace('\n', ' ')));

        var seen = new List<(string Title, string[] Parts)>();
        for (var i = 0; i < 9; i++)
        {
            var shown = parts.Where(b => b.Slot.ActiveSelf).ToArray();
            seen.Add((Title(), [.. shown.Select(b => b.Slot.Name["Slot ".Length..])]));
            if (shown.Length > 0)
            {
                Assert.Equal(firstCell, shown[0].Slot.Transform.LocalPosition);
            }

            step.Button.Interact();
        }

        Assert.Equal(
        [
            ("Cortex", ["Cerebrum", "Left hemisphere", "Right hemisphere"]),
            ("Left hemisphere", ["Left frontal lobe", "Left parietal lobe", "Left temporal lobe", "Left occipital lobe", "Left limbic lobe and insula"]),
            ("Right hemisphere", ["Right frontal lobe", "Right parietal lobe", "Right temporal lobe", "Right occipital lobe", "Right limbic lobe and insula"]),
            ("Deep grey matter", ["Thalamus", "Basal ganglia", "Hippocampus and amygdala"]),
            ("White matter", ["Corpus callosum", "Internal capsule", "Fornix"]),
            ("Ventricles", ["Lateral ventricles", "Third ventricle", "Fourth ventricle"]),
            ("Hindbrain", ["Cerebellum", "Brainstem"]),
            ("Parts folded", []),
            ("Cortex", ["Cerebrum", "Left hemisphere", "Right hemisphere"]),
        ], seen.Select(s => (s.Title, s.Parts)));
    }

    [Fact]
    public void A_part_button_shows_the_parts_state_in_its_label_and_colours()
    {
        using var host = Headset("teacher");
        var button = ControlPanel.Of(host.Scene).Buttons.Single(b => b.Label.Transform.Parent!.GameObject.Name == "Slot Thalamus");
        var part = host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>()!.models[2];

        var seen = new List<(bool, string, bool)>();
        for (var i = 0; i < 2; i++)
        {
            button.Button.Interact();
            seen.Add((part.ActiveSelf, button.Label.Text, button.Colors.savedState));
        }

        Assert.Equal([(false, "Show", false), (true, "Hide", true)], seen);
    }

    [Fact]
    public void A_student_poking_where_the_steering_buttons_are_presses_nothing_and_changes_no_part()
    {
        using var host = Headset("student");
        var panel = ControlPanel.Of(host.Scene);
        var parts = host.Scene.FindFirst<Classroom.Messaging.MQTTReceiver>()!.models;
        host.LogCapture.Clear();

        foreach (var button in panel.Buttons.Where(b => !b.Slot.ActiveSelf))
        {
            host.Hands.Poke(host.Hands.DominantHand, button.FacePoint);
            host.Step(5);
            host.Hands.EndPoke(host.Hands.DominantHand);
            host.Step(20);
        }

        Assert.Equal(0, host.LogCapture.Count(LogLevel.Information, "I have been pressed!"));
        Assert.All(parts, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public async Task Show_all_remove_cut_and_marker_away_reach_the_student()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var teacher = ClassroomPair.Receiver(pair.Teacher);
        var student = ClassroomPair.Receiver(pair.Student);
        var teacherSlicer = ClassroomPair.Slicer(pair.Teacher);
        var studentSlicer = ClassroomPair.Slicer(pair.Student);
        var parked = teacherSlicer.PlanePosition(1);
        teacher.HideModel(1);
        teacher.HideModel(3);
        teacherSlicer.SelectModel(1);
        teacherSlicer.AdjustSlice(teacherSlicer.sliceObjectCenters[1].Position, 1);
        var marker = ClassroomPair.Marker(pair.Teacher);
        marker.Transform.Position = marker.brainCenter!.Position + new Vector3(-0.3f, 0.1f, 0f);
        marker.ownRenderer!.Enabled = true;
        var studentMarker = ClassroomPair.Marker(pair.Student);
        await pair.StepBothUntilAsync(
            () => !student.models[1].ActiveSelf && !student.models[3].ActiveSelf && studentSlicer.PlanePosition(1) != parked && studentMarker.ownRenderer!.Enabled,
            "the student follows the changed lesson");

        var panel = ControlPanel.Of(pair.Teacher.Scene);
        foreach (var label in new[] { "Show all", "Remove cut", "Marker away" })
        {
            panel.Buttons.Single(b => b.Label.Text == label).Button.Interact();
        }

        await pair.StepBothUntilAsync(
            () => student.models.All(m => m.ActiveSelf) && studentSlicer.PlanePosition(1) == parked && !studentMarker.ownRenderer!.Enabled,
            "the student shows every part, no cut and no marker");
        Assert.False(marker.ownRenderer.Enabled);
        Assert.Equal(parked, teacherSlicer.PlanePosition(1));
    }

    private static HeadsetHost Headset(string role)
    {
        var settings = DesktopSettings.Load(["--role", role, "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        var host = HeadsetHost.CreateHeadless(settings, role + "-1");
        host.Step(3);
        return host;
    }
}
