using Raylib_cs;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Rendering;

/// <summary>The overlay: role, room, frames per second, reach, the key bindings and the command being typed.</summary>
internal static class Hud
{
    public static void Draw(DesktopSettings settings, string room, DesktopHands hands, float reach, CommandTextField commandField)
    {
        var dominant = hands.DominantHand == Handedness.Left ? "left" : "right";
        var other = hands.DominantHand == Handedness.Left ? "right" : "left";
        string[] lines =
        [
            $"{(settings.IsTeacher ? "Teacher" : "Student")}   room {room}   {Raylib.GetFPS()} fps",
            $"Hold right mouse: look   W A S D: move (Shift: faster)   Mouse: {dominant} index fingertip   Wheel: reach {reach:0.00} m",
            $"Left click: poke   E: pinch {dominant} index   R: pinch {dominant} middle   Q: pinch {other} index   Esc: quit",
            $"{(hands.DominantHand == Handedness.Left ? "E" : "Q")} (left index pinch): speak a command   Enter: type a command (\"hide the cerebellum\", \"show everything\")",
        ];
        const int fontSize = 18;
        var width = lines.Max(line => Raylib.MeasureText(line, fontSize)) + 20;
        Raylib.DrawRectangle(8, 8, width, (lines.Length * 24) + 12, new Color(0, 0, 0, 150));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 18, 16 + (i * 24), fontSize, Color.RayWhite);
        }

        if (commandField.IsOpen)
        {
            DrawCommandField(commandField.Text);
        }
    }

    /// <summary>The line being typed, across the bottom of the window, with a caret.</summary>
    private static void DrawCommandField(string text)
    {
        const int fontSize = 24;
        var top = Raylib.GetScreenHeight() - 56;
        var width = Raylib.GetScreenWidth() - 16;
        Raylib.DrawRectangle(8, top, width, 44, new Color(0, 0, 0, 190));
        Raylib.DrawRectangleLines(8, top, width, 44, Color.RayWhite);
        Raylib.DrawText($"Command: {text}_", 20, top + 10, fontSize, Color.RayWhite);
        const string hint = "Enter: send   Esc: cancel";
        Raylib.DrawText(hint, width - Raylib.MeasureText(hint, 18) - 8, top + 13, 18, Color.LightGray);    }
}
