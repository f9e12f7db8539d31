/*
 * Builds a NIfTI-1 image in memory, header and voxels in little-endian order, for tests that need
 * known values and known transforms. The init properties vary one feature at a time, and also
 * allow files that a reader should refuse, such as one with a wrong magic or an unknown datatype.
 * Bytes fills the header at its fixed offsets and appends the voxels; Gzip wraps any such result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VelaCortex.Tools.Tests;

/// <summary>Writes small NIfTI-1 files: a 3×4×2 grid whose voxel n holds the value n (before scaling).</summary>
internal sealed class NiftiTestFile
{
    public const int SizeX = 3;
    public const int SizeY = 4;
    public const int SizeZ = 2;

    public short DataType { get; init; } = 2;

    public float Slope { get; init; } = 1f;

    public float Intercept { get; init; }

    public bool UseSform { get; init; } = true;

    public string Magic { get; init; } = "n+1";

    public byte[] Bytes()
    {
        // An unknown datatype gets three bytes per voxel, so the file still has a full data block
        // and its only fault is the type.
        var bytesPerVoxel = DataType switch { 2 => 1, 4 => 2, 8 => 4, 16 => 4, _ => 3 };
        // The 348 bytes of header plus four for the extension flag, left at zero; the voxels
        // therefore start at 352, as written at offset 108.
        var header = new byte[352];
        var h = header.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(h, 348);
        // The first entry is the number of dimensions, followed by their sizes.
        short[] dims = [3, SizeX, SizeY, SizeZ, 1, 1, 1, 1];
        for (var d = 0; d < dims.Length; d++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[(40 + (2 * d))..], dims[d]);
        }

        BinaryPrimitives.WriteInt16LittleEndian(h[70..], DataType);
        BinaryPrimitives.WriteInt16LittleEndian(h[72..], (short)(bytesPerVoxel * 8));
        // The first entry is qfac, the other three the voxel spacing.
        float[] pixdim = [-1f, 2f, 3f, 4f];
        for (var d = 0; d < pixdim.Length; d++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(h[(76 + (4 * d))..], pixdim[d]);
        }

        BinaryPrimitives.WriteSingleLittleEndian(h[108..], 352f);
        BinaryPrimitives.WriteSingleLittleEndian(h[112..], Slope);
        BinaryPrimitives.WriteSingleLittleEndian(h[116..], Intercept);
        BinaryPrimitives.WriteInt16LittleEndian(h[252..], 1);
        // The qform code above is set in either case, so this code alone decides whether a reader
        // finds one transform or two.
        BinaryPrimitives.WriteInt16LittleEndian(h[254..], (short)(UseSform ? 1 : 0));
        // qform: 180° about z (b = c = 0, d = 1), offset (10, 20, 30); qfac −1 flips k.
        BinaryPrimitives.WriteSingleLittleEndian(h[264..], 1f);
        BinaryPrimitives.WriteSingleLittleEndian(h[268..], 10f);
        BinaryPrimitives.WriteSingleLittleEndian(h[272..], 20f);
        BinaryPrimitives.WriteSingleLittleEndian(h[276..], 30f);
        // sform: x = 1·i − 90, y = 1·j − 126 (j runs along y), z = 2·k − 72, plus a shear of i into z.
        float[] srow = [1f, 0f, 0f, -90f, 0f, 1f, 0f, -126f, 0.5f, 0f, 2f, -72f];
        for (var n = 0; n < srow.Length; n++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(h[(280 + (4 * n))..], srow[n]);
        }

        // The byte after a three-letter magic stays zero and ends the string.
        System.Text.Encoding.ASCII.GetBytes(Magic).CopyTo(h[344..]);
        var count = SizeX * SizeY * SizeZ;
        var data = new byte[count * bytesPerVoxel];
        // The first index runs fastest, so n = 7 is voxel (1, 2, 0), as 1 + 3 · 2 = 7. It holds 7,
        // 2, 6995 or 7.25 for datatypes 2, 4, 8 and 16; the offsets show up a wrong sign, width or
        // type.
        for (var n = 0; n < count; n++)
        {
            var d = data.AsSpan(n * bytesPerVoxel);
            switch (DataType)
            {
                case 2: d[0] = (byte)n; break;
                case 4: BinaryPrimitives.WriteInt16LittleEndian(d, (short)(n - 5)); break;
                case 8: BinaryPrimitives.WriteInt32LittleEndian(d, (n * 1000) - 5); break;
                case 16: BinaryPrimitives.WriteSingleLittleEndian(d, n + 0.25f); break;
                default: break;
            }
        }

        return [.. header, .. data];
    }

    public static byte[] Gzip(byte[] plain)
    {
        using var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            zip.Write(plain);
        }

        // Taken after the compressor is disposed, which writes the last block and the trailer.
        return output.ToArray();
    }
}
