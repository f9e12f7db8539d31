using SkiaSharp;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// Draws one labelled cross-section on a 640 by 360 canvas: the MRI template in grey with the structures coloured over it
/// on the left, and on the right a title, the cut's position and the largest structures of the cut, each with a line
/// that ends on a voxel of the structure it names. The text is large enough for about 13 px on the classroom's screen at
/// the start view of a 1280x720 window, where the screen shows the canvas about 465 px wide.
/// </summary>
internal sealed class SectionPainter : IDisposable
{
    public const float CanvasWidth = 640f;

    /// <summary>The legend's and the cut position's text size, in canvas units.</summary>
    public const float TextSize = 19f;

    private const int LegendEntries = 7;
    private const float LegendTop = 92f;
    private const float LegendSpacing = 36f;
    private const int MinimumLabelledPixels = 40;
    private const float Overlay = 0.5f;
    private static readonly SKRect SectionBox = new(12f, 12f, 348f, 348f);
    private static readonly SKColor Background = new(16, 20, 26);

    private readonly NiftiVolume _template;
    private readonly SectionLabelling _labelling;
    private readonly float _brightest;
    private readonly SKFont _titleFont;
    private readonly SKFont _textFont;
    private readonly SKFont _smallFont;
    private readonly int[] _pixelCount;
    private readonly double[] _sumU;
    private readonly double[] _sumV;

    public SectionPainter(NiftiVolume template, SectionLabelling labelling, SKTypeface typeface)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(labelling);
        _template = template;
        _labelling = labelling;
        var bright = template.Voxels.Where(v => v > 0f).Order().ToArray();
        _brightest = bright.Length == 0 ? 1f : bright[(int)(bright.Length * 0.995)];
        _titleFont = new SKFont(typeface, 24f) { Edging = SKFontEdging.Antialias, Embolden = true };
        _textFont = new SKFont(typeface, TextSize) { Edging = SKFontEdging.Antialias };
        _smallFont = new SKFont(typeface, 16.5f) { Edging = SKFontEdging.Antialias };
        var count = labelling.Structures.Count;
        _pixelCount = new int[count];
        _sumU = new double[count];
        _sumV = new double[count];
    }

    /// <summary>Paints <paramref name="plane"/> with <paramref name="title"/> onto a canvas scaled to 640 by 360 units.</summary>
    public void Paint(SKCanvas canvas, SectionPlane plane, string title, IReadOnlyList<string>? focus = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.Clear(Background);
        var (width, height) = (plane.Width, plane.Height);
        var pixels = Sample(plane);
        var scale = Math.Min(SectionBox.Width / width, SectionBox.Height / height);
        var shown = SKRect.Create(SectionBox.MidX - (width * scale / 2f), SectionBox.MidY - (height * scale / 2f), width * scale, height * scale);
        using (var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pixels))
        {
            canvas.DrawImage(image, shown, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }

        DrawEdgeNames(canvas, plane, shown);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        DrawTitle(canvas, title, paint);
        paint.Color = new SKColor(170, 180, 190);
        canvas.DrawText(plane.PositionText(), 366f, 62f, _textFont, paint);
        DrawFitted(canvas, _labelling.Source, 354f, 352f, CanvasWidth - 354f - 4f, _smallFont, paint);
        DrawLegend(canvas, plane, shown, scale, paint, focus ?? []);
    }

    public void Dispose()
    {
        _titleFont.Dispose();
        _textFont.Dispose();
        _smallFont.Dispose();
    }

    /// <summary>
    /// The structures the legend of <paramref name="plane"/> names, top to bottom, each with the voxel its line ends on;
    /// nothing is drawn.
    /// </summary>
    public IReadOnlyList<(string Name, int Voxel)> Legend(SectionPlane plane, IReadOnlyList<string>? focus = null)
    {
        Sample(plane);
        return [.. LegendEntriesOf(plane, focus ?? []).Select(e => (_labelling.Structures[e.Structure].Name, VoxelAt(plane, e.Anchor.U, e.Anchor.V) ?? -1))];
    }

    private byte[] Sample(SectionPlane plane)
    {
        Array.Clear(_pixelCount);
        Array.Clear(_sumU);
        Array.Clear(_sumV);
        var pixels = new byte[plane.Width * plane.Height * 4];
        for (var v = 0; v < plane.Height; v++)
        {
            for (var u = 0; u < plane.Width; u++)
            {
                var at = ((v * plane.Width) + u) * 4;
                pixels[at + 3] = 255;
                if (VoxelAt(plane, u, v) is not { } voxel)
                {
                    continue;
                }

                // A slight gamma lifts the grey matter out of the dark.
                var grey = MathF.Pow(Math.Clamp(_template.Voxels[voxel] / _brightest, 0f, 1f), 0.8f) * 235f;
                var structure = _labelling.StructureOfVoxel[voxel];
                var (r, g, b) = (grey, grey, grey);
                if (structure > 0)
                {
                    var color = _labelling.Structures[structure].Color;
                    r += (color.Red - r) * Overlay;
                    g += (color.Green - g) * Overlay;
                    b += (color.Blue - b) * Overlay;
                }

                // The legend counts and points at the atlas's own voxels of a structure.
                var named = _labelling.NamedAtVoxel[voxel];
                if (named > 0)
                {
                    _pixelCount[named]++;
                    _sumU[named] += u;
                    _sumV[named] += v;
                }

                pixels[at] = (byte)r;
                pixels[at + 1] = (byte)g;
                pixels[at + 2] = (byte)b;
            }
        }

        return pixels;
    }

    /// <summary>A long title shrinks to the panel's width.</summary>
    private void DrawTitle(SKCanvas canvas, string title, SKPaint paint)
    {
        const float panelWidth = CanvasWidth - 366f - 8f;
        var size = _titleFont.Size;
        var width = _titleFont.MeasureText(title);
        if (width > panelWidth)
        {
            _titleFont.Size = size * panelWidth / width;
        }

        canvas.DrawText(title, 366f, 36f, _titleFont, paint);
        _titleFont.Size = size;
    }

    private int? VoxelAt(SectionPlane plane, int u, int v)
    {
        var voxel = _template.WorldToVoxelPoint(plane.PointAt(u, v));
        var (i, j, k) = ((int)MathF.Round(voxel.X), (int)MathF.Round(voxel.Y), (int)MathF.Round(voxel.Z));
        if (i < 0 || j < 0 || k < 0 || i >= _template.SizeX || j >= _template.SizeY || k >= _template.SizeZ)
        {
            return null;
        }

        return _template.IndexOf(i, j, k);
    }

    private void DrawEdgeNames(SKCanvas canvas, SectionPlane plane, SKRect shown)
    {
        var (left, right, top, bottom) = plane.EdgeNames();
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(230, 200, 90) };
        canvas.DrawText(left, shown.Left + 4f, shown.MidY + 5f, _textFont, paint);
        canvas.DrawText(right, shown.Right - 14f, shown.MidY + 5f, _textFont, paint);
        canvas.DrawText(top, shown.MidX - 5f, shown.Top + 16f, _textFont, paint);
        canvas.DrawText(bottom, shown.MidX - 5f, shown.Bottom - 4f, _textFont, paint);
    }

    // The slide's own structures (its focus) first, whatever their size, then the largest others.
    private (int Structure, (int U, int V) Anchor)[] LegendEntriesOf(SectionPlane plane, IReadOnlyList<string> focus)
        => [.. Enumerable.Range(1, _pixelCount.Length - 1)
            .Where(s => _pixelCount[s] >= (focus.Contains(_labelling.Structures[s].Name) ? 1 : MinimumLabelledPixels))
            .OrderByDescending(s => focus.Contains(_labelling.Structures[s].Name))
            .ThenByDescending(s => _pixelCount[s])
            .Take(LegendEntries)
            .Select(s => (Structure: s, Anchor: NearestPixelOf(plane, s)))
            .OrderBy(entry => entry.Anchor.V)];

    private void DrawLegend(SKCanvas canvas, SectionPlane plane, SKRect shown, float scale, SKPaint paint, IReadOnlyList<string> focus)
    {
        // The largest structures, listed top to bottom as they lie in the cut, so the lines to them rarely cross.
        var largest = LegendEntriesOf(plane, focus);
        using var line = new SKPaint { IsAntialias = true, StrokeWidth = 1.4f, Style = SKPaintStyle.Stroke };
        for (var n = 0; n < largest.Length; n++)
        {
            var (structure, (u, v)) = largest[n];
            var (name, color) = _labelling.Structures[structure];
            var y = LegendTop + (n * LegendSpacing);
            var anchor = new SKPoint(shown.Left + ((u + 0.5f) * scale), shown.Top + ((v + 0.5f) * scale));
            line.Color = color.WithAlpha(220);
            canvas.DrawLine(362f, y - 6f, anchor.X, anchor.Y, line);
            paint.Color = SKColors.White;
            canvas.DrawCircle(anchor, 3.2f, paint);
            paint.Color = color;
            canvas.DrawCircle(anchor, 2.2f, paint);
            canvas.DrawRect(366f, y - 15f, 16f, 16f, paint);
            paint.Color = SKColors.White;
            DrawFitted(canvas, name, 388f, y, CanvasWidth - 388f - 4f, _textFont, paint);
        }
    }

    /// <summary>A text that would run past <paramref name="width"/> shrinks to fit it.</summary>
    private static void DrawFitted(SKCanvas canvas, string text, float x, float y, float width, SKFont font, SKPaint paint)
    {
        var size = font.Size;
        var measured = font.MeasureText(text);
        if (measured > width)
        {
            font.Size = size * width / measured;
        }

        canvas.DrawText(text, x, y, font, paint);
        font.Size = size;
    }

    /// <summary>The pixel of the structure closest to its centroid (the centroid of a curved structure may lie outside it).</summary>
    private (int U, int V) NearestPixelOf(SectionPlane plane, int structure)
    {
        var cu = _sumU[structure] / _pixelCount[structure];
        var cv = _sumV[structure] / _pixelCount[structure];
        var best = (U: (int)cu, V: (int)cv);
        var bestDistance = double.MaxValue;
        for (var v = 0; v < plane.Height; v++)
        {
            for (var u = 0; u < plane.Width; u++)
            {
                var distance = ((u - cu) * (u - cu)) + ((v - cv) * (v - cv));
                if (distance < bestDistance && VoxelAt(plane, u, v) is { } voxel && _labelling.NamedAtVoxel[voxel] == structure)
                {
                    bestDistance = distance;
                    best = (u, v);
                }
            }
        }

        return best;
    }
}
