using Raylib_cs;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// The keyboard as of the frame that runs, with presses shorter than a frame kept: the window sees a key down or up only
/// when a frame begins, so a key pressed and let go in between (xdotool's key, a quick tap on a slow machine) would never
/// count as pressed. Raylib queues every press; the queue is read once a frame, here. Static, as the window's own input is.
/// </summary>
internal static class FrameKeys
{
    private static readonly HashSet<KeyboardKey> s_pressedDuringFrame = [];

    /// <summary>Call once at the start of each frame, before anything asks about keys.</summary>
    public static void BeginFrame()
    {
        s_pressedDuringFrame.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            s_pressedDuringFrame.Add((KeyboardKey)key);
        }
    }

    /// <summary>Whether the key went down since the last frame.</summary>
    public static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || s_pressedDuringFrame.Contains(key);

    /// <summary>Whether the key is held; a press already let go counts as held for this one frame.</summary>
    public static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key) || s_pressedDuringFrame.Contains(key);
}
