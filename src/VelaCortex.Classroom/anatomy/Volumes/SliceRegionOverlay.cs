namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// The atlas over a cut face: colours each brain pixel by its region (flat, or blended half and half with the MRI's
/// grey) and counts where each region lies on the face, so that the largest can be named there.
/// </summary>
public sealed class SliceRegionOverlay
{
    private readonly BrainRegionMap _regions;
    private readonly byte[] _palette;
    private int[] _count = [];
    private long[] _sumColumn = [];
    private long[] _sumRow = [];
    private byte[] _codes = [];
    private int _width;

    public SliceRegionOverlay(BrainRegionMap regions)
    {
        ArgumentNullException.ThrowIfNull(regions);
        _regions = regions;
        var size = regions.Regions.Count == 0 ? 1 : regions.Regions.Max(r => r.code) + 1;
        _palette = new byte[size * 4];
        foreach (var region in regions.Regions)
        {
            for (var c = 0; c < 3; c++)
            {
                _palette[(region.code * 4) + c] = (byte)Math.Clamp(region.color[c] * 255f, 0f, 255f);
            }

            _palette[(region.code * 4) + 3] = 255;
        }
    }

    public CutFaceMode Mode { get; set; } = CutFaceMode.Atlas;

    /// <summary>Starts a picture of <paramref name="width"/> × <paramref name="height"/> pixels: forgets the counts of the last one.</summary>
    public void Begin(int width, int height)
    {
        var regions = _palette.Length / 4;
        if (_count.Length != regions)
        {
            (_count, _sumColumn, _sumRow) = (new int[regions], new long[regions], new long[regions]);
        }

        Array.Clear(_count);
        Array.Clear(_sumColumn);
        Array.Clear(_sumRow);
        if (_codes.Length != width * height)
        {
            _codes = new byte[width * height];
        }

        Array.Clear(_codes);
        _width = width;
    }

    /// <summary>Colours the brain pixel at (column, row) whose nearest voxel is <paramref name="voxel"/>, given its grey value.</summary>
    public void Shade(int voxel, int column, int row, byte grey, Span<byte> rgb)
    {
        var code = (int)_regions.Volume.Voxels[voxel];
        if (code <= 0 || code * 4 >= _palette.Length || _palette[(code * 4) + 3] == 0)
        {
            return;
        }

        _count[code]++;
        _sumColumn[code] += column;
        _sumRow[code] += row;
        _codes[(row * _width) + column] = (byte)code;
        for (var c = 0; c < 3; c++)
        {
            var atlas = _palette[(code * 4) + c];
            rgb[c] = Mode == CutFaceMode.Both ? (byte)((atlas + grey) / 2) : atlas;
        }
    }

    /// <summary>
    /// The <paramref name="count"/> largest regions of the last picture with at least <paramref name="minimumPixels"/>
    /// pixels, each with the pixel of it nearest its centroid (a curved region's centroid may lie outside it).
    /// </summary>
    public List<(BrainRegionDescription Region, int Column, int Row)> Largest(int count, int minimumPixels)
    {
        var result = new List<(BrainRegionDescription, int, int)>();
        var codes = Enumerable.Range(1, _count.Length - 1).Where(c => _count[c] >= minimumPixels).OrderByDescending(c => _count[c]).Take(count);
        foreach (var code in codes)
        {
            var cu = _sumColumn[code] / (double)_count[code];
            var cv = _sumRow[code] / (double)_count[code];
            var best = (Column: (int)cu, Row: (int)cv);
            var bestDistance = double.MaxValue;
            for (var p = 0; p < _codes.Length; p++)
            {
                if (_codes[p] != code)
                {
                    continue;
                }

                var (u, v) = (p % _width, p / _width);
                var distance = ((u - cu) * (u - cu)) + ((v - cv) * (v - cv));
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = (u, v);
                }
            }

            result.Add((_regions.Region(code)!, best.Column, best.Row));
        }

        return result;
    }
}
