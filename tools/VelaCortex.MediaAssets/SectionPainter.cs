using SkiaSharp;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>
/// Draws one labelled cross-section on a 640 by 360 canvas: the MRI template in grey with the structures coloured over it
/// on the left, and on the right a title, the cut's position and the largest structures of the cut, each with a line to it.
/// </summary>
internal sealed class SectionPainter : IDisposable
{
    public const float CanvasWidth = 640f;

    private const int LegendEntries = 9;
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
        _titleFont = new SKFont(typeface, 21f) { Edging = SKFontEdging.Antialias, Embolden = true };
        _textFont = new SKFont(typeface, 14f) { Edging = SKFontEdging.Antialias };
        _smallFont = new SKFont(typeface, 10f) { Edging = SKFontEdging.Antialias };
        var count = labelling.Structures.Count;
        _pixelCount = new int[count];
        _sumU = new double[count];
        _sumV = new double[count];
    }

    /// <summary>Paints <paramref name="plane"/> with <paramref name="title"/> onto a canvas scaled to 640 by 360 units.</summary>
    public void Paint(SKCanvas canvas, SectionPlane plane, string title)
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
        canvas.DrawText(plane.PositionText(), 366f, 58f, _textFont, paint);
        canvas.DrawText("MRI: colin27 template   atlas: AAL", 366f, 350f, _smallFont, paint);
        DrawLegend(canvas, plane, shown, scale, paint);
    }

    public void Dispose()
    {
        _titleFont.Dispose();
        _textFont.Dispose();
        _smallFont.Dispose();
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
                    _pixelCount[structure]++;
                    _sumU[structure] += u;
                    _sumV[structure] += v;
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

    private void DrawLegend(SKCanvas canvas, SectionPlane plane, SKRect shown, float scale, SKPaint paint)
    {
        // The largest structures, listed top to bottom as they lie in the cut, so the lines to them rarely cross.
        var largest = Enumerable.Range(1, _pixelCount.Length - 1)
            .Where(s => _pixelCount[s] >= MinimumLabelledPixels)
            .OrderByDescending(s => _pixelCount[s])
            .Take(LegendEntries)
            .Select(s => (Structure: s, Anchor: NearestPixelOf(plane, s)))
            .OrderBy(entry => entry.Anchor.V)
            .ToArray();
        using var line = new SKPaint { IsAntialias = true, StrokeWidth = 1.2f, Style = SKPaintStyle.Stroke };
        for (var n = 0; n < largest.Length; n++)
        {
            var (structure, (u, v)) = largest[n];
            var (name, color) = _labelling.Structures[structure];
            var y = 88f + (n * 28f);
            var anchor = new SKPoint(shown.Left + ((u + 0.5f) * scale), shown.Top + ((v + 0.5f) * scale));
            line.Color = color.WithAlpha(210);
            canvas.DrawLine(362f, y - 5f, anchor.X, anchor.Y, line);
            paint.Color = color;
            canvas.DrawCircle(anchor, 2.5f, paint);
            canvas.DrawRect(366f, y - 12f, 14f, 14f, paint);
            paint.Color = SKColors.White;
            canvas.DrawText(name, 388f, y, _textFont, paint);
        }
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
                if (distance < bestDistance && VoxelAt(plane, u, v) is { } voxel && _labelling.StructureOfVoxel[voxel] == structure)
                {
                    bestDistance = distance;
                    best = (u, v);
                }
            }
        }

        return best;
    }
}
