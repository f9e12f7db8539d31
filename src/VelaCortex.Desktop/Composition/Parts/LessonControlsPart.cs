using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The teacher's controls of the lesson as a whole: the "New lesson" button on the presentation panel, and the typed
/// (or spoken) "new lesson". Comes after the presentation panel and the voice commands.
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
        PresentationPanelPart.Of(context.Scene).AddButton(NewLessonLabel, lesson.NewLesson);
    }
}
