/*
 * Turns a yes-or-no voxel mask into a smooth field from which a surface can be extracted at a
 * threshold. FromMask cuts out the mask's bounding box with an empty margin, and Blur then softens
 * the values in place by running BlurAxis once per axis. Origin ties the cropped block back to the
 * full voxel lattice. SurfaceBuilder calls the two in that order before marching cubes.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>A block of samples on the voxel lattice; sample (x, y, z) sits at voxel Origin + (x, y, z).</summary>
internal sealed class ScalarGrid
{
    public ScalarGrid(int sizeX, int sizeY, int sizeZ, Vector3 origin)
    {
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Origin = origin;
        Values = new float[sizeX * sizeY * sizeZ];
    }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    public Vector3 Origin { get; }

    public float[] Values { get; }

    /// <summary>
    /// x runs fastest, then y, then z, so neighbours lie 1, SizeX and SizeX · SizeY apart; Blur
    /// passes these same strides to BlurAxis.
    /// </summary>
    public int IndexOf(int x, int y, int z) => x + (SizeX * (y + (SizeY * z)));

    /// <summary>The mask's bounding box with <paramref name="padding"/> empty samples around it, as 1 inside and 0 outside.</summary>
    public static ScalarGrid FromMask(LabelGrid grid, bool[] mask, int padding)
    {
        var (min, max) = grid.BoundingBox(mask);
        // Both bounds are inclusive, hence the + 1. With x from 10 to 14 and padding 3 the size is
        // 11, the origin is 7, and voxel 10 lands on sample 3.
        var sizeX = max.X - min.X + 1 + (2 * padding);
        var sizeY = max.Y - min.Y + 1 + (2 * padding);
        var sizeZ = max.Z - min.Z + 1 + (2 * padding);
        var result = new ScalarGrid(sizeX, sizeY, sizeZ, new Vector3(min.X - padding, min.Y - padding, min.Z - padding));
        for (var z = min.Z; z <= max.Z; z++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var x = min.X; x <= max.X; x++)
                {
                    if (mask[grid.IndexOf(x, y, z)])
                    {
                        result.Values[result.IndexOf(x - min.X + padding, y - min.Y + padding, z - min.Z + padding)] = 1f;
                    }
                }
            }
        }

        return result;
    }

    /// <summary>Separable Gaussian blur, so that the surface of a blocky mask comes out smooth.</summary>
    public void Blur(float sigma)
    {
        // Sigma must be above zero. A sigma of 0.8 gives radius 2, so a padding of 3 leaves the
        // outermost layer at 0 and the surface closes inside the block.
        var radius = (int)MathF.Ceiling(sigma * 2.5f);
        var kernel = new float[(2 * radius) + 1];
        for (var k = -radius; k <= radius; k++)
        {
            kernel[k + radius] = MathF.Exp(-(k * k) / (2f * sigma * sigma));
        }

        // Scaling the weights to a sum of 1 keeps the deep inside of the mask at 1, so a threshold
        // of 0.5 stays halfway between inside and outside.
        var sum = kernel.Sum();
        for (var k = 0; k < kernel.Length; k++)
        {
            kernel[k] /= sum;
        }

        // A pass reads unblurred neighbours along its axis, so source and target must be different
        // arrays. After three passes the result is in scratch and has to be copied back.
        var scratch = new float[Values.Length];
        BlurAxis(Values, scratch, kernel, 1, SizeX);
        BlurAxis(scratch, Values, kernel, SizeX, SizeY);
        BlurAxis(Values, scratch, kernel, SizeX * SizeY, SizeZ);
        Array.Copy(scratch, Values, Values.Length);
    }

    private static void BlurAxis(float[] source, float[] target, float[] kernel, int stride, int length)
    {
        var radius = kernel.Length / 2;
        for (var n = 0; n < source.Length; n++)
        {
            // Recovers the coordinate along the blurred axis: with stride 10 and length 8, n = 37
            // gives 3.
            var position = n / stride % length;
            var total = 0f;
            for (var k = -radius; k <= radius; k++)
            {
                var p = position + k;
                // Stops the kernel from running into the next row or slice. Samples beyond the
                // edge count as 0 and the weights are not rescaled, so values near the border fall
                // off.
                if (p >= 0 && p < length)
                {
                    total += kernel[k + radius] * source[n + (k * stride)];
                }
            }

            target[n] = total;
        }
    }
}
