using System.Numerics;
using Raylib_cs;
using VelaCortex.Engine;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// Each label's text drawn once into a render texture, kept until the label's text, colour or size changes
/// (raylib draws no text in 3D; the texture goes onto a quad in the label's plane).
/// </summary>
internal sealed class LabelTextures : IDisposable
{
    private const int LinePixels = 64;
    private const int MaximumPixels = 2048;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly Dictionary<TextLabel, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Font _font;
    private readonly bool _ownsFont;

    public LabelTextures()
    {
        if (File.Exists(FontPath))
        {
            _font = Raylib.LoadFontEx(FontPath, LinePixels, null!, 0);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Brings the label's texture up to date; call outside the 3D pass. The size is the quad's in label units.</summary>
    public (Texture2D Texture, Vector2 Size) Prepare(TextLabel label)
    {
        var key = new Key(label.Text, label.Color, label.LineHeight, label.Width);
        if (_entries.TryGetValue(label, out var entry) && entry.Key == key)
        {
            return (entry.Target.Texture, entry.Size);
        }

        if (entry is not null)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }

        var lines = label.Text.Split('\n');
        var lineHeight = Math.Max(label.LineHeight, 1e-4f);
        var pixelsPerUnit = LinePixels / lineHeight;
        var width = Math.Clamp((int)MathF.Ceiling(label.Width * pixelsPerUnit), 8, MaximumPixels);
        var height = Math.Clamp(lines.Length * LinePixels, LinePixels, MaximumPixels);
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var color = ToRaylib(label.Color);
        var smallestFont = float.MaxValue;
        for (var i = 0; i < lines.Length; i++)
        {
            var fontSize = LinePixels * 0.8f;
            var measured = Raylib.MeasureTextEx(_font, lines[i], fontSize, 1f);
            if (measured.X > width)
            {
                // Longer lines shrink to fit the label's width.
                fontSize *= width / measured.X;
                measured = Raylib.MeasureTextEx(_font, lines[i], fontSize, 1f);
            }

            smallestFont = Math.Min(smallestFont, fontSize);
            var position = new Vector2((width - measured.X) / 2f, (i * LinePixels) + ((LinePixels - measured.Y) / 2f));
            Raylib.DrawTextEx(_font, lines[i], position, fontSize, 1f, color);
        }

        Raylib.EndTextureMode();
        var size = new Vector2(width / pixelsPerUnit, height / pixelsPerUnit);
        _entries[label] = new Entry(key, target, size, smallestFont / pixelsPerUnit);
        return (target.Texture, size);
    }

    /// <summary>The font size of the label's smallest line (a long line shrinks to fit), in label units; 0 for a label not prepared.</summary>
    public float FontHeight(TextLabel label) => _entries.TryGetValue(label, out var entry) ? entry.FontHeight : 0f;

    /// <summary>Frees the textures of labels that no longer exist.</summary>
    public void Forget(Func<TextLabel, bool> gone)
    {
        foreach (var label in _entries.Keys.Where(gone).ToArray())
        {
            Raylib.UnloadRenderTexture(_entries[label].Target);
            _entries.Remove(label);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }

        _entries.Clear();
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    internal static RlColor ToRaylib(Engine.Color c)
        => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private readonly record struct Key(string Text, Engine.Color Color, float LineHeight, float Width);

    private sealed record Entry(Key Key, RenderTexture2D Target, Vector2 Size, float FontHeight);
}
