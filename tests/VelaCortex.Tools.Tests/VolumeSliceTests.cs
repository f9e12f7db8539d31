/*
 * Checks VolumeSlice on a tiny volume whose brightness can be worked out by hand. Template builds
 * the volume anew for each test, and Sample fills the slice's Pixels for a plane given in
 * millimetres, returning whether the plane meets the volume. The expected pixels and corners
 * follow from the value formula and the 2 mm spacing.
 */
using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.Tools.Tests;

public sealed class VolumeSliceTests
{
    // 4 × 3 × 2 voxels of 2 mm from (−4, −3, −2) mm; voxel (i, j, k) holds 10 + i + 10·j + 100·k, except voxel (0, 0, k), which is outside the brain.
    private static NiftiVolume Template()
    {
        var voxels = new float[4 * 3 * 2];
        for (var k = 0; k < 2; k++)
        {
            for (var j = 0; j < 3; j++)
            {
                for (var i = 0; i < 4; i++)
                {
                    // The first index runs fastest, so voxel (1, 2, 0) is number 1 + 4 · 2 = 9 and
                    // holds 10 + 1 + 20 = 31.
                    voxels[i + (4 * (j + (3 * k)))] = i == 0 && j == 0 ? 0f : 10 + i + (10 * j) + (100 * k);
                }
            }
        }

        var transform = Matrix4x4.CreateScale(2f);
        transform.Translation = new Vector3(-4f, -3f, -2f);
        return new NiftiVolume("template", 4, 3, 2, voxels, transform);
    }

    [Theory]
    [InlineData(VolumeAxis.X, 3, 2)]
    [InlineData(VolumeAxis.Y, 4, 2)]
    [InlineData(VolumeAxis.Z, 4, 3)]
    public void A_slice_has_the_two_other_axes_as_its_size(VolumeAxis axis, int width, int height)
    {
        var slice = new VolumeSlice(Template(), axis);

        Assert.Equal((width, height), (slice.Width, slice.Height));
        // Four bytes per pixel, the fourth being opacity.
        Assert.Equal(width * height * 4, slice.Pixels.Length);
    }

    [Fact]
    public void An_axial_slice_puts_anterior_at_the_top_masks_the_outside_and_reports_its_rectangle()
    {
        var slice = new VolumeSlice(Template(), VolumeAxis.Z);

        Assert.True(slice.Sample(-2f));

        // Bottom-left pixel is voxel (0, 0, 0): outside the brain, transparent.
        var bottomLeft = ((slice.Height - 1) * slice.Width) * 4;
        Assert.Equal(0, slice.Pixels[bottomLeft + 3]);
        // Top-left pixel is voxel (0, 2, 0), top-right (3, 2, 0): opaque, brighter to the right.
        Assert.Equal(255, slice.Pixels[3]);
        Assert.True(slice.Pixels[((slice.Width - 1) * 4)] > slice.Pixels[0]);
        // Equal channels mean grey.
        Assert.Equal(slice.Pixels[0], slice.Pixels[1]);
        // The rectangle reaches half a voxel, 1 mm, beyond the outer centres: x from −4 − 1 = −5
        // to 2 + 1 = 3, and y from −4 to 2.
        Assert.Equal(new Vector3(-5f, 2f, -2f), slice.Rectangle.TopLeft);
        Assert.Equal(new Vector3(3f, 2f, -2f), slice.Rectangle.TopRight);
        Assert.Equal(new Vector3(-5f, -4f, -2f), slice.Rectangle.BottomLeft);
    }

    [Fact]
    public void A_plane_between_voxel_planes_blends_them_and_one_outside_the_volume_is_fully_transparent()
    {
        var slice = new VolumeSlice(Template(), VolumeAxis.Z);
        slice.Sample(-2f);
        // Byte 4 starts the second pixel of the top row, voxel (1, 2, k), which is inside the
        // brain on both planes: 31 on the lower, 131 on the upper and 81 halfway. The byte is
        // copied out at once, since the next Sample overwrites Pixels.
        var lower = slice.Pixels[4];
        slice.Sample(0f);
        var upper = slice.Pixels[4];
        slice.Sample(-1f);
        var between = slice.Pixels[4];

        Assert.InRange(between, lower + 1, upper - 1);
        // The voxel planes lie at z = −2 and 0, so 40 mm is far outside. The earlier picture must
        // be cleared too, not just reported as missed.
        Assert.False(slice.Sample(40f));
        Assert.All(slice.Pixels, b => Assert.Equal(0, b));
    }
}
