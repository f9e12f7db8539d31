using Raylib_cs;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Input;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// The overlay, kept to the window's bottom edge and top right corner so the room's signs stay in view: role, room, frame
/// rate and reach with the keys, in the middle under the model (the panels beside it reach down to the bottom), and the
/// command being typed; the name of the model part under the cursor beside it; the legend of the cerebrum's lobe colours.
/// </summary>
internal static class Hud
{
    private const int FontSize = 16;
    private const int LineSpacing = 20;
    internal const int CommandFieldHeight = 56;
    private const string ItemSeparator = "   ";

    /// <summary>The status lines' widest: the gap between the panels at 1280x720; their items wrap onto more lines.</summary>
    private const int StatusWidth = 500;
    private const int Swatch = 14;
    private const string LegendTitle = "Cerebrum lobes";
    private static readonly Color Backdrop = new(0, 0, 0, 160);

    public static void Draw(DesktopSettings settings, string room, string? link, DesktopHands hands, float reach, CommandTextField commandField, string? hoveredPart, IReadOnlyList<BrainLobeColor> lobes, string? replay = null)
    {
        DrawStatus(settings, room, link, hands, reach, commandField.IsOpen ? CommandFieldHeight : 0);
        if (replay is not null)
        {
            DrawReplay(replay);
        }

        DrawLegend(lobes);
        if (hoveredPart is not null)
        {
            var cursor = Raylib.GetMousePosition();
            DrawBox([hoveredPart], (int)cursor.X + 18, (int)cursor.Y + 10, 18);
        }

        if (commandField.IsOpen)
        {
            DrawCommandField(commandField.Text);
        }
    }

    /// <summary>Where the status lines are drawn, with <paramref name="above"/> pixels kept free under them; needs the window open.</summary>
    public static Rectangle StatusArea(DesktopSettings settings, string room, string? link, DesktopHands hands, float reach, int above)
    {
        var (lines, x, y) = StatusLayout(settings, room, link, hands, reach, above);
        return BoxArea(lines, x, y, FontSize);
    }

    /// <summary>Where the legend of the lobe colours is drawn (empty without lobes); needs the window open.</summary>
    public static Rectangle LegendArea(IReadOnlyList<BrainLobeColor> lobes)
    {
        if (lobes.Count == 0)
        {
            return default;
        }

        var width = Math.Max(Raylib.MeasureText(LegendTitle, FontSize), lobes.Max(l => Raylib.MeasureText(l.lobe, FontSize)) + Swatch + 8) + 16;
        return new Rectangle(Raylib.GetScreenWidth() - width - 8, 8, width, ((lobes.Count + 1) * LineSpacing) + 10);
    }

    /// <param name="link">The broker link's status ("MQTT: OK"), shown here too because the panels may hide the status board.</param>
    private static string[] StatusLines(DesktopSettings settings, string room, string? link, DesktopHands hands, float reach)
    {
        string[] status = [$"{(settings.IsTeacher ? "Teacher" : "Student")}   room {room}   {link}   {Raylib.GetFPS()} fps   Reach {reach:0.00} m (wheel)"];
        return [.. status, .. HelpBar.Lines(settings.IsTeacher, hands.DominantHand)];
    }

    private static void DrawStatus(DesktopSettings settings, string room, string? link, DesktopHands hands, float reach, int above)
    {
        var (lines, x, y) = StatusLayout(settings, room, link, hands, reach, above);
        DrawBox(lines, x, y, FontSize);
    }

    /// <summary>The status lines wrapped to <see cref="StatusWidth"/>, centred on the bottom edge above <paramref name="above"/> free pixels.</summary>
    private static (string[] Lines, int X, int Y) StatusLayout(DesktopSettings settings, string room, string? link, DesktopHands hands, float reach, int above)
    {
        var (screenWidth, screenHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var lines = Wrap(StatusLines(settings, room, link, hands, reach), Math.Min(StatusWidth, screenWidth - 16) - 16);
        var area = BoxArea(lines, 0, 0, FontSize);
        return (lines, (screenWidth - (int)area.Width) / 2, screenHeight - (int)area.Height - 8 - above);
    }

    /// <summary>Each line's items (split by three spaces) packed onto lines no wider than <paramref name="width"/> pixels.</summary>
    private static string[] Wrap(string[] lines, int width)
    {
        var wrapped = new List<string>();
        foreach (var line in lines)
        {
            var current = "";
            foreach (var item in line.Split(ItemSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var joined = current.Length == 0 ? item : current + ItemSeparator + item;
                if (current.Length > 0 && Raylib.MeasureText(joined, FontSize) > width)
                {
                    wrapped.Add(current);
                    current = item;
                }
                else
                {
                    current = joined;
                }
            }

            if (current.Length > 0)
            {
                wrapped.Add(current);
            }
        }

        return [.. wrapped];
    }

    private static void DrawLegend(IReadOnlyList<BrainLobeColor> lobes)
    {
        if (lobes.Count == 0)
        {
            return;
        }

        var area = LegendArea(lobes);
        var (x, y) = ((int)area.X, (int)area.Y);
        Raylib.DrawRectangleRec(area, Backdrop);
        Raylib.DrawText(LegendTitle, x + 8, y + 6, FontSize, Color.RayWhite);
        for (var i = 0; i < lobes.Count; i++)
        {
            var rowY = y + 6 + ((i + 1) * LineSpacing);
            var c = lobes[i].color;
            Raylib.DrawRectangle(x + 8, rowY + 1, Swatch, Swatch, LabelTextures.ToRaylib(new Engine.Color(c[0], c[1], c[2], 1f)));
            Raylib.DrawText(lobes[i].lobe, x + 8 + Swatch + 8, rowY, FontSize, Color.RayWhite);
        }
    }

    private static Rectangle BoxArea(string[] lines, int x, int y, int fontSize)
        => new(x, y, lines.Max(line => Raylib.MeasureText(line, fontSize)) + 16, (lines.Length * (fontSize + 4)) + 8);

    private static void DrawBox(string[] lines, int x, int y, int fontSize)
    {
        var area = BoxArea(lines, x, y, fontSize);
        Raylib.DrawRectangleRec(area, Backdrop);
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], x + 8, y + 5 + (i * (fontSize + 4)), fontSize, Color.RayWhite);
        }
    }

    /// <summary>A replaying headset's place in its lesson, at the top of the window's middle, where the whole class looks.</summary>
    private static void DrawReplay(string replay)
    {
        const int fontSize = 22;
        var width = Raylib.MeasureText(replay, fontSize) + 24;
        var x = (Raylib.GetScreenWidth() - width) / 2;
        Raylib.DrawRectangle(x, 8, width, fontSize + 14, new Color(0, 0, 0, 200));
        Raylib.DrawText(replay, x + 12, 15, fontSize, Color.RayWhite);
    }

    /// <summary>The line being typed, across the bottom of the window, with a caret.</summary>
    private static void DrawCommandField(string text)
    {
        const int fontSize = 24;
        var top = Raylib.GetScreenHeight() - CommandFieldHeight;
        var width = Raylib.GetScreenWidth() - 16;
        Raylib.DrawRectangle(8, top, width, 44, new Color(0, 0, 0, 190));
        Raylib.DrawRectangleLines(8, top, width, 44, Color.RayWhite);
        Raylib.DrawText($"Command: {text}_", 20, top + 10, fontSize, Color.RayWhite);
        const string hint = "Enter: send   Esc: cancel";
        Raylib.DrawText(hint, width - Raylib.MeasureText(hint, 18) - 8, top + 13, 18, Color.LightGray);
    }
}
