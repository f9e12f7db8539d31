using Raylib_cs;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.Composition;

/// <summary>Keyboard use of the panel in a window: Tab frames the next button, holding Space pokes the framed one; and the lesson's keys.</summary>
internal static class ControlPanelKeyboard
{
    public const KeyboardKey NextButton = KeyboardKey.Tab;
    public const KeyboardKey Press = KeyboardKey.Space;

    /// <summary>After the mouse has placed the hands and before the frame runs, so a held key keeps the finger in.</summary>
    public static void Update(Engine.Scene scene, DesktopHands hands)
    {
        LessonKeys.Update(scene);
        if (scene.FindFirst<ControlPanel>() is not { } panel)
        {
            return;
        }

        if (FrameKeys.Pressed(NextButton))
        {
            panel.FocusNext();
        }

        if (FrameKeys.Down(Press) && panel.Focused is { IsReachable: true } focused)
        {
            hands.Poke(hands.DominantHand, focused.FacePoint);
        }
    }
}
