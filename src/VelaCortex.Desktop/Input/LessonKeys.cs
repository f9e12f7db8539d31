using Raylib_cs;
using VelaCortex.Classroom.Messaging.Lessons;

namespace VelaCortex.Desktop.Input;

/// <summary>The lesson's keys in a window: Ctrl+Z undoes the teacher's last change of the lesson.</summary>
internal static class LessonKeys
{
    public const KeyboardKey Undo = KeyboardKey.Z;

    public static void Update(Engine.Scene scene)
    {
        var control = FrameKeys.Down(KeyboardKey.LeftControl) || FrameKeys.Down(KeyboardKey.RightControl);
        if (control && FrameKeys.Pressed(Undo))
        {
            scene.FindFirst<LessonCommands>()?.Run(LessonCommands.UndoPhrase);
        }
    }
}
