/*
 * Fills a NIfTI-1 header byte by byte in little-endian order, then streams it and the labels
 * through gzip. Fields not written stay zero. The labels must be in the file's voxel order, x
 * fastest.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.BrainAssets;

/// <summary>Writes a gzipped single-file NIfTI-1 volume of 8-bit labels on the grid of a given volume (its sform copied).</summary>
internal static class NiftiLabelWriter
{
    private const int HeaderSize = 348;

    public static void Write(string path, NiftiVolume gridOf, byte[] labels)
    {
        if (labels.Length != gridOf.SizeX * gridOf.SizeY * gridOf.SizeZ)
        {
            throw new ArgumentException($"{labels.Length} labels do not fill the {gridOf.SizeX}x{gridOf.SizeY}x{gridOf.SizeZ} grid.", nameof(labels));
        }

        // The four bytes after the header are the extension flag; left at zero they announce no
        // extensions.
        var header = new byte[HeaderSize + 4];
        BinaryPrimitives.WriteInt32LittleEndian(header, HeaderSize);
        // The first entry is the number of dimensions and unused ones are 1. The format stores
        // sizes as 16-bit integers.
        short[] dim = [3, (short)gridOf.SizeX, (short)gridOf.SizeY, (short)gridOf.SizeZ, 1, 1, 1, 1];
        for (var i = 0; i < dim.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(40 + (2 * i)), dim[i]);
        }

        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(70), (short)NiftiDataType.UInt8);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(72), 8);
        for (var i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(76 + (4 * i)), 1f);
        }

        // Voxel data start right after header and flag, at byte 352; the format keeps this offset
        // as a float.
        BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(108), HeaderSize + 4);
        // Slope 1 with intercept 0 makes the stored bytes the label values themselves.
        BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(112), 1f);
        header[123] = 2;
        // A non-zero sform code makes readers use the matrix below; the qform code stays zero.
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(254), 1);

        // The sform's three rows: voxel (i, j, k, 1) to world millimetres.
        var m = gridOf.VoxelToWorld;
        // Matrix4x4 multiplies row vectors and keeps its translation in M41 to M43, so each sform
        // row is a column of the matrix.
        float[] rows = [m.M11, m.M21, m.M31, m.M41, m.M12, m.M22, m.M32, m.M42, m.M13, m.M23, m.M33, m.M43];
        for (var i = 0; i < rows.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(280 + (4 * i)), rows[i]);
        }

        "n+1"u8.CopyTo(header.AsSpan(344));
        using var file = File.Create(path);
        // Disposed before the file, in reverse order of declaration, so the last compressed bytes
        // are flushed while the file is still open.
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        gzip.Write(header);
        gzip.Write(labels);
    }
}
