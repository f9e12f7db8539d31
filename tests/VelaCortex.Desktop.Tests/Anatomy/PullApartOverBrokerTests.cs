using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;

namespace VelaCortex.Desktop.Tests.Anatomy;

[Trait("Category", "Integration")]
public sealed class PullApartOverBrokerTests
{
    [Fact]
    public async Task The_teachers_pull_apart_control_takes_the_students_model_apart_and_puts_it_together_again()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var button = ControlPanel.Of(pair.Teacher.Scene).Buttons.Single(b => b.Slot.Name == "Slot " + BrainModelPart.PullApartText);
        var student = pair.Student.Scene.FindFirst<PullApart>()!;
        var studentLeft = pair.Student.Scene.FindObject("Left hemisphere")!.Transform;
        var teacherLeft = pair.Teacher.Scene.FindObject("Left hemisphere")!.Transform;

        button.Button.Interact();
        Assert.Equal("Hemispheres apart", button.Label.Text);
        await pair.StepBothUntilAsync(() => student.Layout == ModelLayout.HemispheresApart && studentLeft.LocalPosition == teacherLeft.LocalPosition && teacherLeft.LocalPosition.X > 0f, "the student's hemispheres stand apart as the teacher's");

        button.Button.Interact();
        button.Button.Interact();
        await pair.StepBothUntilAsync(() => student.Layout == ModelLayout.Together && studentLeft.LocalPosition.X == 0f, "the student's model is whole again");
        Assert.Equal("Together", button.Label.Text);
    }
}
