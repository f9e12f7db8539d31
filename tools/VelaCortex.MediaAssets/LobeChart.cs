using SkiaSharp;
using VelaCortex.BrainAssets;

namespace VelaCortex.MediaAssets;

/// <summary>
/// A wall chart of the lobes: the left hemisphere seen from the side (the nose to the left), each surface voxel in its
/// lobe's colour, the cerebellum and brainstem below, every lobe named on it, and a title; drawn from the same
/// segmentation as the model.
/// </summary>
internal static class LobeChart
{
    public const int Width = 600;
    public const int Height = 480;

    private const int BrainLeft = 40;
    private const int BrainTop = 84;
    private const float PixelsPerMillimetre = 2.4f;

    /// <summary>The chart's pixels, RGBA rows from the top.</summary>
    public static byte[] Draw(BrainSegmentation segmentation, SKTypeface typeface)
    {
        ArgumentNullException.ThrowIfNull(segmentation);
        var grid = segmentation.Grid;
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(246, 242, 230));
        var sums = new (double U, double V, int Count)[AalGroups.LobeNames.Length];
        using var paint = new SKPaint { IsAntialias = false };

        // Seen from the left: the first voxel of the brain from the subject's left side along each line of sight.
        for (var k = 0; k < grid.SizeZ; k++)
        {
            for (var j = 0; j < grid.SizeY; j++)
            {
                for (var i = 0; i < grid.SizeX; i++)
                {
                    var n = grid.IndexOf(i, j, k);
                    var color = ColorOf(segmentation, n, out var lobe);
                    if (color is not { } shown)
                    {
                        continue;
                    }

                    var u = BrainLeft + ((grid.SizeY - 1 - j) * PixelsPerMillimetre);
                    var v = BrainTop + ((grid.SizeZ - 1 - k - 30) * PixelsPerMillimetre);
                    paint.Color = shown;
                    canvas.DrawRect(u, v, PixelsPerMillimetre + 0.6f, PixelsPerMillimetre + 0.6f, paint);
                    if (lobe >= 0)
                    {
                        sums[lobe] = (sums[lobe].U + u, sums[lobe].V + v, sums[lobe].Count + 1);
                    }

                    break;
                }
            }
        }

        using var title = new SKFont(typeface, 34f) { Embolden = true, Edging = SKFontEdging.Antialias };
        using var text = new SKFont(typeface, 26f) { Embolden = true, Edging = SKFontEdging.Antialias };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(30, 34, 40) };
        canvas.DrawText("The lobes of the cerebrum", 24f, 48f, title, ink);
        using var small = new SKFont(typeface, 18f) { Edging = SKFontEdging.Antialias };
        canvas.DrawText("left hemisphere, front to the left", 26f, 74f, small, ink);
        for (var lobe = 0; lobe < sums.Length; lobe++)
        {
            if (sums[lobe].Count < 200)
            {
                continue;
            }

            var name = SectionLabelling.LobeNames[lobe];
            var width = text.MeasureText(name);
            var x = (float)(sums[lobe].U / sums[lobe].Count) - (width / 2f);
            var y = (float)(sums[lobe].V / sums[lobe].Count) + 9f;
            using var halo = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 5f };
            canvas.DrawText(name, x, y, SKTextAlign.Left, text, halo);
            canvas.DrawText(name, x, y, SKTextAlign.Left, text, ink);
        }

        canvas.Flush();
        return bitmap.GetPixelSpan().ToArray();
    }

    // The left hemisphere's lobes (odd AAL labels), the cerebellum and the brainstem; nothing of the right hemisphere.
    private static SKColor? ColorOf(BrainSegmentation segmentation, int n, out int lobe)
    {
        lobe = -1;
        if (segmentation.Cerebrum[n] && AalGroups.IsLeft(segmentation.NearestCortical[n]))
        {
            lobe = segmentation.Lobe[n];
            return lobe >= 0 ? ToSkia(BrainPartTable.LobeColors[lobe], RegionTable.Shade(segmentation.NearestCortical[n])) : null;
        }

        return segmentation.Cerebellum[n] ? ToSkia(BrainPartTable.Parts[1].Color, 1f)
            : segmentation.Brainstem[n] ? ToSkia(BrainPartTable.Parts[5].Color, 1f)
            : null;
    }

    private static SKColor ToSkia(System.Numerics.Vector4 color, float shade)
        => new((byte)(color.X * shade * 255f), (byte)(color.Y * shade * 255f), (byte)(color.Z * shade * 255f));
}
