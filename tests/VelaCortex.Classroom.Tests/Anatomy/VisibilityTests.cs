using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Tests.Messaging;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class VisibilityTests
{
    public static TheoryData<string, bool, bool, string, string, bool?> Operations => new()
    {
        // operation, part shown before, shown after, payload, label after, button active after (null: untouched)
        { "Show", false, true, "brain 1 100", "Hide", true },
        { "Show", true, true, "brain 1 100", "Hide", true },
        { "Hide", true, false, "brain 1 0", "Show", false },
        { "Hide", false, false, "brain 1 0", "Show", false },
        { "Toggle", true, false, "brain 1 0", "Show", null },
        { "Toggle", false, true, "brain 1 100", "Hide", null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Show_hide_and_toggle_change_the_part_and_its_label_and_publish_its_new_opacity(string operation, bool before, bool after, string payload, string label, bool? buttonActive)
    {
        foreach (var teacher in new[] { true, false })
        {
            var harness = new ReceiverHarness(teacher).Connected();
            var receiver = harness.Receiver;
            receiver.models[1].SetActive(before);
            var buttonBefore = receiver.ButtonColorChangers[1].savedState;

            Operation(operation)(receiver, 1);

            Assert.Equal(after, receiver.models[1].ActiveSelf);
            Assert.Equal(label, receiver.opacityButtonLabels[1].Text);
            Assert.Equal(buttonActive ?? buttonBefore, receiver.ButtonColorChangers[1].savedState);
            Assert.Equal([(harness.Room("/holo/brainVR"), payload)], harness.Client.Published);
        }
    }

    [Theory]
    [InlineData("Show", -1)]
    [InlineData("Hide", 3)]
    [InlineData("Toggle", 3)]
    [InlineData("Toggle", int.MinValue)]
    public void An_index_outside_the_model_tables_changes_and_publishes_nothing(string operation, int index)
    {
        var harness = new ReceiverHarness(teacher: true).Connected();
        var receiver = harness.Receiver;

        Operation(operation)(receiver, index);

        Assert.Empty(harness.Client.Published);
        Assert.All(receiver.models, m => Assert.False(m.ActiveSelf));
        Assert.All(receiver.opacityButtonLabels, l => Assert.Equal("Show", l.Text));
    }

    [Fact]
    public void An_index_that_one_of_the_three_tables_lacks_is_out_of_range()
    {
        var harness = new ReceiverHarness(teacher: true).Connected();
        var receiver = harness.Receiver;
        receiver.ButtonColorChangers = receiver.ButtonColorChangers[..2];

        receiver.ShowModel(2);

        Assert.False(receiver.models[2].ActiveSelf);
        Assert.Empty(harness.Client.Published);
    }

    [Fact]
    public void PubShow_and_PubHide_publish_any_index_and_change_nothing_locally()
    {
        var harness = new ReceiverHarness(teacher: false).Connected();

        harness.Receiver.PubShow(7);
        harness.Receiver.PubHide(0);

        Assert.Equal([(harness.Room("/holo/brainVR"), "brain 7 100"), (harness.Room("/holo/brainVR"), "brain 0 0")], harness.Client.Published);
        Assert.False(harness.Receiver.models[0].ActiveSelf);
    }

    [Fact]
    public void Hiding_each_part_in_a_row_publishes_every_message_in_order()
    {
        var harness = new ReceiverHarness(teacher: true).Connected();

        for (var i = 0; i < 3; i++)
        {
            harness.Receiver.HideModel(i);
        }

        Assert.Equal(["brain 0 0", "brain 1 0", "brain 2 0"], harness.Client.Published.Select(p => p.Payload));
    }

    private static Action<MQTTReceiver, int> Operation(string name) => name switch
    {
        "Show" => static (r, i) => r.ShowModel(i),
        "Hide" => static (r, i) => r.HideModel(i),
        _ => static (r, i) => r.ToggleOpacity(i),
    };
}
