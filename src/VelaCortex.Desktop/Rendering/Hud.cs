using Raylib_cs;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Rendering;

/// <summary>The overlay: role, room, frames per second, reach and the key bindings.</summary>
internal static class Hud
{
    public static void Draw(DesktopSettings settings, string room, DesktopHands hands, float reach)
    {
        var dominant = hands.DominantHand == Handedness.Left ? "left" : "right";
        var other = hands.DominantHand == Handedness.Left ? "right" : "left";
        string[] lines =
        [
            $"{(settings.IsTeacher ? "Teacher" : "Student")}   room {room}   {Raylib.GetFPS()} fps",
            $"Hold right mouse: look   W A S D: move (Shift: faster)   Mouse: {dominant} index fingertip   Wheel: reach {reach:0.00} m",
            $"Left click: poke   E: pinch {dominant} index   R: pinch {dominant} middle   Q: pinch {other} index   Esc: quit",
        ];
        const int fontSize = 18;
        var width = lines.Max(line => Raylib.MeasureText(line, fontSize)) + 20;
        Raylib.DrawRectangle(8, 8, width, (lines.Length * 24) + 12, new Color(0, 0, 0, 150));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 18, 16 + (i * 24), fontSize, Color.RayWhite);
        }
    }
}
