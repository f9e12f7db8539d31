using System.Numerics;
using System.Runtime.CompilerServices;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// Samples axis-aligned cross-sections of a brain template into one reusable RGBA buffer: grey values windowed to
/// the brain's intensity range, transparent where the template is zero (outside the brain mask). Rows run from
/// top to bottom. Slicing along X or Y puts superior (z) at the top; slicing along Z puts anterior (y) at the top.
/// Columns run along increasing voxel index of the first remaining axis.
/// </summary>
public sealed class VolumeSlice
{
    // The window sorts every brain voxel; every headset in a process slices the same volume, so it is worked out once.
    private static readonly ConditionalWeakTable<NiftiVolume, Tuple<float, float>> Windows = [];

    private readonly NiftiVolume _volume;
    private readonly int _axisIndex;
    private readonly int _columnStride;
    private readonly int _rowStride;
    private readonly int _sliceStride;
    private readonly int _sliceCount;
    private float _windowLow;
    private float _windowScale = float.NaN;
    private float _located = float.NaN;
    private byte[]? _pixels;
    private readonly int _columnAxis;
    private readonly int _rowAxis;
    private readonly bool _columnFlipped;
    private readonly bool _rowFlipped;

    public VolumeSlice(NiftiVolume volume, VolumeAxis axis)
    {
        ArgumentNullException.ThrowIfNull(volume);
        RequireAxisAligned(volume);
        _volume = volume;
        Axis = axis;
        int[] sizes = [volume.SizeX, volume.SizeY, volume.SizeZ];
        int[] strides = [1, volume.SizeX, volume.SizeX * volume.SizeY];
        (_axisIndex, var columnAxis, var rowAxis) = axis switch
        {
            VolumeAxis.X => (0, 1, 2),
            VolumeAxis.Y => (1, 0, 2),
            _ => (2, 0, 1),
        };
        _axisIndex = AxisOfWorld(volume, _axisIndex);
        columnAxis = AxisOfWorld(volume, columnAxis);
        rowAxis = AxisOfWorld(volume, rowAxis);
        Width = sizes[columnAxis];
        Height = sizes[rowAxis];
        _columnStride = strides[columnAxis];
        _rowStride = strides[rowAxis];
        _sliceStride = strides[_axisIndex];
        _sliceCount = sizes[_axisIndex];
        _columnAxis = columnAxis;
        _rowAxis = rowAxis;
        _columnFlipped = RunsBackwards(volume, columnAxis);
        _rowFlipped = RunsBackwards(volume, rowAxis);
    }

    public VolumeAxis Axis { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The image of the last <see cref="Sample"/>: Width × Height × 4 bytes, reused by every call.</summary>
    public byte[] Pixels => _pixels ??= new byte[Width * Height * 4];

    /// <summary>Where the last sampled image lies, in the volume's world millimetres.</summary>
    public SliceRectangle Rectangle { get; private set; }

    /// <summary>
    /// Samples the cross-section at world coordinate <paramref name="worldCoordinate"/> (millimetres along
    /// <see cref="Axis"/>) into <see cref="Pixels"/>, blending the two nearest voxel planes. Returns false, leaving the
    /// image fully transparent, when the plane misses the volume.
    /// </summary>
    public bool Sample(float worldCoordinate)
    {
        if (Locate(worldCoordinate))
        {
            Draw(Pixels);
            return true;
        }

        // A plane that misses needs neither the voxels nor the window: a cut that is never made reads no voxel.
        if (_pixels is { } image)
        {
            Array.Clear(image);
        }

        return false;
    }

    /// <summary>
    /// Finds where the plane at <paramref name="worldCoordinate"/> lies (<see cref="Rectangle"/>) without making its image,
    /// which <see cref="Draw"/> makes when it is wanted; false when the plane misses the volume.
    /// </summary>
    public bool Locate(float worldCoordinate)
    {
        var probe = Vector3.Zero;
        SetComponent(ref probe, (int)Axis, worldCoordinate);
        var voxel = _volume.WorldToVoxelPoint(probe);
        var position = Component(voxel, _axisIndex);
        Rectangle = RectangleAt(position);
        var crosses = position >= -0.5f && position <= _sliceCount - 0.5f;
        _located = crosses ? position : float.NaN;
        return crosses;
    }

    /// <summary>
    /// Writes the image of the last located plane into <paramref name="rgba"/> (Width × Height × 4 bytes); transparent when it
    /// missed. An <paramref name="overlay"/> colours the brain's pixels by region.
    /// </summary>
    public void Draw(Span<byte> rgba, SliceRegionOverlay? overlay = null)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"A {Width}x{Height} slice takes {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        if (float.IsNaN(_located))
        {
            rgba.Clear();
            return;
        }

        if (float.IsNaN(_windowScale))
        {
            (_windowLow, var windowHigh) = Windows.GetValue(_volume, static v => BrainWindow.Of(v.Voxels).ToTuple());
            _windowScale = windowHigh > _windowLow ? 255f / (windowHigh - _windowLow) : 0f;
        }

        var clamped = Math.Clamp(_located, 0f, _sliceCount - 1);
        var lower = Math.Min((int)clamped, _sliceCount - 1);
        var upper = Math.Min(lower + 1, _sliceCount - 1);
        var weight = clamped - lower;
        var voxels = _volume.Voxels;
        var lowerBase = lower * _sliceStride;
        var upperBase = upper * _sliceStride;
        var nearestBase = weight < 0.5f ? lowerBase : upperBase;
        overlay?.Begin(Width, Height);
        var pixel = 0;
        for (var row = Height - 1; row >= 0; row--)
        {
            var rowOffset = RowIndex(row) * _rowStride;
            for (var column = 0; column < Width; column++)
            {
                var offset = rowOffset + (ColumnIndex(column) * _columnStride);
                var nearest = voxels[nearestBase + offset];
                if (nearest <= 0f)
                {
                    rgba[pixel] = 0;
                    rgba[pixel + 1] = 0;
                    rgba[pixel + 2] = 0;
                    rgba[pixel + 3] = 0;
                }
                else
                {
                    var value = voxels[lowerBase + offset] + ((voxels[upperBase + offset] - voxels[lowerBase + offset]) * weight);
                    var grey = (byte)Math.Clamp((value - _windowLow) * _windowScale, 0f, 255f);
                    rgba[pixel] = grey;
                    rgba[pixel + 1] = grey;
                    rgba[pixel + 2] = grey;
                    rgba[pixel + 3] = 255;
                    overlay?.Shade(nearestBase + offset, column, pixel / 4 / Width, grey, rgba.Slice(pixel, 3));
                }

                pixel += 4;
            }
        }
    }

    // Rows and columns follow increasing world coordinates even where the grid stores an axis reversed.
    private int ColumnIndex(int column) => _columnFlipped ? Width - 1 - column : column;

    private int RowIndex(int row) => _rowFlipped ? Height - 1 - row : row;

    private static bool RunsBackwards(NiftiVolume volume, int voxelAxis)
        => volume.VoxelToWorld[voxelAxis, 0] + volume.VoxelToWorld[voxelAxis, 1] + volume.VoxelToWorld[voxelAxis, 2] < 0f;

    private SliceRectangle RectangleAt(float slicePosition)
    {
        var topLeft = Vector3.Zero;
        var topRight = Vector3.Zero;
        var bottomLeft = Vector3.Zero;
        SetComponent(ref topLeft, _axisIndex, slicePosition);
        SetComponent(ref topRight, _axisIndex, slicePosition);
        SetComponent(ref bottomLeft, _axisIndex, slicePosition);
        var columnLow = _columnFlipped ? Width - 0.5f : -0.5f;
        var columnHigh = _columnFlipped ? -0.5f : Width - 0.5f;
        var rowTop = _rowFlipped ? -0.5f : Height - 0.5f;
        var rowBottom = _rowFlipped ? Height - 0.5f : -0.5f;
        SetComponent(ref topLeft, _columnAxis, columnLow);
        SetComponent(ref topLeft, _rowAxis, rowTop);
        SetComponent(ref topRight, _columnAxis, columnHigh);
        SetComponent(ref topRight, _rowAxis, rowTop);
        SetComponent(ref bottomLeft, _columnAxis, columnLow);
        SetComponent(ref bottomLeft, _rowAxis, rowBottom);
        return new SliceRectangle(_volume.VoxelToWorldPoint(topLeft), _volume.VoxelToWorldPoint(topRight), _volume.VoxelToWorldPoint(bottomLeft));
    }

    private static void RequireAxisAligned(NiftiVolume volume)
    {
        for (var voxelAxis = 0; voxelAxis < 3; voxelAxis++)
        {
            var nonZero = 0;
            for (var world = 0; world < 3; world++)
            {
                nonZero += volume.VoxelToWorld[voxelAxis, world] != 0f ? 1 : 0;
            }

            if (nonZero != 1)
            {
                throw new ArgumentException($"Volume '{volume.Name}': slices need a voxel grid aligned with the world axes.", nameof(volume));
            }
        }
    }

    // The voxel axis that runs along a world axis.
    private static int AxisOfWorld(NiftiVolume volume, int worldAxis)
    {
        for (var voxelAxis = 0; voxelAxis < 3; voxelAxis++)
        {
            if (volume.VoxelToWorld[voxelAxis, worldAxis] != 0f)
            {
                return voxelAxis;
            }
        }

        return worldAxis;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }
}
