using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The teacher's controls of the lesson as a whole: the "New lesson" button, last on the anatomy panel beside "Marker
/// away", and the typed (or spoken) "new lesson". Comes right after the model's
/// buttons, so the keyboard's focus reaches it among them.
/// </summary>
public sealed class LessonControlsPart : ISceneContribution
{
    public const string NewLessonLabel = "New lesson";

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var receiver = context.Scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The lesson's controls need the receiver: the messaging contribution must come first.");
        if (receiver.lessonState is not { } lesson)
        {
            return;
        }

        receiver.GameObject.AddComponent(new LessonCommands { lesson = lesson });
        var button = ControlPanel.Of(context.Scene).AddButton(NewLessonLabel, lesson.NewLesson);
        receiver.typeMan?.teacherOnlyObjects.Add(button.Slot);
    }
}
