using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The teacher's controls of the lesson as a whole: the "New lesson" and "Undo" buttons in gaps of the presentation
/// panel (the whole panel is the teacher's), and the typed (or spoken) "new lesson" and "undo"; Ctrl+Z is in
/// <see cref="Input.LessonKeys"/>. Comes after the presentation's parts, so the
/// keyboard's focus reaches the buttons after the panel's others, and before the voice commands, which hand it theirs.
/// </summary>
public sealed class LessonControlsPart : ISceneContribution
{
    public const string NewLessonLabel = "New lesson";
    public const string UndoLabel = "Undo";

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
        var panel = PresentationPanelPart.Of(context.Scene);
        var next = panel.NextCell;
        panel.ContinueAt(panel.FirstFreeCell());
        panel.AddButton(NewLessonLabel, lesson.NewLesson);
        panel.ContinueAt(panel.FirstFreeCell());
        panel.AddButton(UndoLabel, () => lesson.Undo());
        panel.ContinueAt(Math.Max(next, panel.NextCell));
    }
}
