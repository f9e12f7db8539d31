/*
 * Loads a single-file 3-D NIfTI-1 image, plain or gzipped, into float voxels and an invertible
 * voxel-to-world matrix. Load and Read decode the whole image at once, while Open checks the
 * header first and leaves the voxels to a lazy second pass over the file. These paths go through
 * Unpacked, which picks plain or gzip reading, then ReadHeader, which validates the fields and
 * settles byte order, scaling and transform, and then ReadVoxels. ReadVoxels relies on the stream
 * standing just past the 348-byte header, so it must follow ReadHeader on the same stream.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// A 3-D NIfTI-1 image (.nii or .nii.gz) held as scaled float voxels, with its voxel-to-world transform.
/// Voxel (i, j, k) is stored at i + SizeX·(j + SizeY·k).
/// </summary>
public sealed class NiftiVolume
{
    private const int HeaderSize = 348;

    /// <summary>
    /// Holds a finished array, or the read that Open postponed. Lazy's default mode runs that read
    /// once even when several threads ask together, and it keeps an exception too, so a failed read
    /// is thrown again at later uses instead of being retried.
    /// </summary>
    private readonly Lazy<float[]> _voxels;

    /// <summary>
    /// Keeps the caller's array without copying it, so later changes to that array show in the
    /// volume. The private constructor runs first, so bad sizes or a singular transform are
    /// reported before a null or wrongly sized array.
    /// </summary>
    public NiftiVolume(string name, int sizeX, int sizeY, int sizeZ, float[] voxels, Matrix4x4 voxelToWorld, NiftiDataType dataType = NiftiDataType.Float32)
        : this(name, sizeX, sizeY, sizeZ, new Lazy<float[]>(voxels), voxelToWorld, dataType)
    {
        ArgumentNullException.ThrowIfNull(voxels);
        // The product is taken in long because int would wrap: 2048x2048x1024 is 2^32, which would
        // come out as 0 and match an empty array.
        if (voxels.Length != (long)sizeX * sizeY * sizeZ)
        {
            throw new ArgumentException($"Volume '{name}': {voxels.Length} voxels do not fill {sizeX}x{sizeY}x{sizeZ}.", nameof(voxels));
        }
    }

    /// <summary>
    /// Both construction paths end here. The voxel count is not checked at this point, since asking
    /// the Lazy for its length would force the read that Open puts off.
    /// </summary>
    private NiftiVolume(string name, int sizeX, int sizeY, int sizeZ, Lazy<float[]> voxels, Matrix4x4 voxelToWorld, NiftiDataType dataType)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizeX);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizeY);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizeZ);

        if (!Matrix4x4.Invert(voxelToWorld, out var worldToVoxel))
        {
            throw new ArgumentException($"Volume '{name}': the voxel-to-world transform is singular.", nameof(voxelToWorld));
        }

        Name = name;
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        _voxels = voxels;
        VoxelToWorld = voxelToWorld;
        WorldToVoxel = worldToVoxel;
        DataType = dataType;
    }

    public string Name { get; }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    /// <summary>Voxel values after scl_slope and scl_inter (read from the file at the first use when opened with <see cref="Open"/>).</summary>
    public float[] Voxels => _voxels.Value;

    /// <summary>Whether the voxels are in memory yet.</summary>
    public bool VoxelsRead => _voxels.IsValueCreated;

    /// <summary>Voxel index (i, j, k) to world millimetres, for use with <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
    public Matrix4x4 VoxelToWorld { get; }

    public Matrix4x4 WorldToVoxel { get; }

    /// <summary>The datatype stored in the file.</summary>
    public NiftiDataType DataType { get; }

    public float this[int i, int j, int k] => Voxels[IndexOf(i, j, k)];

    /// <summary>
    /// Does no range check: in a 4x3x2 volume (1, 2, 1) gives 1 + 4·(2 + 3·1) = 21, but (4, 0, 0)
    /// gives 4, which is the voxel (0, 1, 0). Callers must test the indices against the sizes
    /// first.
    /// </summary>
    public int IndexOf(int i, int j, int k) => i + (SizeX * (j + (SizeY * k)));

    public Vector3 VoxelToWorldPoint(Vector3 voxel) => Vector3.Transform(voxel, VoxelToWorld);

    /// <summary>
    /// The result is fractional and may lie outside the grid; whole numbers are voxel indices, so
    /// round and range-check before passing them to IndexOf.
    /// </summary>
    public Vector3 WorldToVoxelPoint(Vector3 world) => Vector3.Transform(world, WorldToVoxel);

    /// <summary>Reads a .nii or a gzipped .nii.gz (recognised by its content, not its name).</summary>
    public static NiftiVolume Load(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file, Path.GetFileName(path));
    }

    /// <summary>
    /// Reads and checks the header of a .nii or .nii.gz now, its voxels only at their first use, from the file again
    /// (a headset that never cuts the model never holds them). Damaged voxel data is then reported at that first use.
    /// </summary>
    public static NiftiVolume Open(string path)
    {
        var name = Path.GetFileName(path);
        NiftiHeader header;
        using (var file = File.OpenRead(path))
        {
            header = Unpacked(file, name, ReadHeader);
        }

        // The delegate keeps only the path and name, not an open file, so the file must stay in
        // place and unchanged until the first use. It parses the header again because a fresh
        // stream has to be brought to the byte where ReadVoxels starts.
        return new NiftiVolume(name, header.SizeX, header.SizeY, header.SizeZ, new Lazy<float[]>(() =>
        {
            using var file = File.OpenRead(path);
            return Unpacked(file, name, (stream, n) => ReadVoxels(stream, n, ReadHeader(stream, n)));
        }), header.VoxelToWorld, header.DataType);
    }

    /// <summary>
    /// Starts at the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static NiftiVolume Read(Stream stream, string name) => Unpacked(stream, name, (unpacked, n) =>
    {
        var header = ReadHeader(unpacked, n);
        return new NiftiVolume(n, header.SizeX, header.SizeY, header.SizeZ, ReadVoxels(unpacked, n, header), header.VoxelToWorld, header.DataType);
    });

    // The stream as it is, or ungzipped when it starts with gzip's magic bytes.
    private static T Unpacked<T>(Stream stream, string name, Func<Stream, string, T> read)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var source = stream;
        // Looking at the first two bytes needs a rewind, so a stream that cannot seek is copied to
        // memory first.
        if (!stream.CanSeek)
        {
            source = new MemoryStream();
            stream.CopyTo(source);
            source.Position = 0;
        }

        var start = source.Position;
        // A plain header starts with 348 (0x015C), so its first byte is 0x5C or 0x00 and cannot
        // pass for gzip. On an empty stream ReadByte gives −1, and the plain path then reports a
        // truncated header.
        var gzipped = source.ReadByte() == 0x1f && source.ReadByte() == 0x8b;
        source.Position = start;
        if (!gzipped)
        {
            return read(source, name);
        }

        // Messages thrown by the readers here start with the volume's name and pass the filter
        // untouched; only the decompressor's own errors are wrapped, so that they name the volume
        // too.
        try
        {
            using var unzipped = new GZipStream(source, CompressionMode.Decompress, leaveOpen: true);
            return read(unzipped, name);
        }
        catch (InvalidDataException error) when (!error.Message.StartsWith(name, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{name}: the gzip data is damaged ({error.Message}).", error);
        }
    }

    private static NiftiHeader ReadHeader(Stream stream, string name)
    {
        var header = new byte[HeaderSize];
        // A GZipStream may return fewer bytes than asked, so a single Read would not do. Not
        // throwing at the end lets the message say how many bytes came.
        var headerRead = stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        if (headerRead < HeaderSize)
        {
            throw new InvalidDataException($"{name}: truncated header ({headerRead} of {HeaderSize} bytes).");
        }

        // The first field must be 348, which also reveals the byte order: a big-endian file read
        // as little-endian gives 1543569408 here.
        var littleEndian = BinaryPrimitives.ReadInt32LittleEndian(header) == HeaderSize;
        if (!littleEndian && BinaryPrimitives.ReadInt32BigEndian(header) != HeaderSize)
        {
            throw new InvalidDataException($"{name}: sizeof_hdr is not {HeaderSize}; this is no NIfTI-1 file.");
        }

        var fields = new HeaderFields(header, littleEndian);
        var magic = System.Text.Encoding.ASCII.GetString(header, 344, 3);
        if (magic != "n+1" || header[347] != 0)
        {
            throw new InvalidDataException($"{name}: bad magic '{magic.Replace("\0", "\\0", StringComparison.Ordinal)}' (a single-file NIfTI-1 image needs 'n+1').");
        }

        var dimensionCount = fields.Int16(40);
        var sizeX = fields.Int16(42);
        var sizeY = fields.Int16(44);
        var sizeZ = fields.Int16(46);
        // A fourth dimension is accepted only with length 1, so a time series of 20 volumes is
        // refused.
        var extraVolumes = dimensionCount >= 4 ? fields.Int16(48) : 1;
        if (dimensionCount is < 1 or > 4 || extraVolumes != 1)
        {
            throw new InvalidDataException($"{name}: only one 3-D volume is supported (dim[0] = {dimensionCount}).");
        }

        // Sizes beyond the declared dimension count are ignored, whatever they hold: a 2-D 256x256
        // image becomes 256x256x1.
        sizeY = dimensionCount >= 2 ? sizeY : (short)1;
        sizeZ = dimensionCount >= 3 ? sizeZ : (short)1;
        if (sizeX < 1 || sizeY < 1 || sizeZ < 1)
        {
            throw new InvalidDataException($"{name}: bad dimensions {sizeX}x{sizeY}x{sizeZ}.");
        }

        var dataTypeCode = fields.Int16(70);
        var dataType = (NiftiDataType)dataTypeCode;
        var bytesPerVoxel = dataType switch
        {
            NiftiDataType.UInt8 or NiftiDataType.Int8 => 1,
            NiftiDataType.Int16 or NiftiDataType.UInt16 => 2,
            NiftiDataType.Int32 or NiftiDataType.Float32 => 4,
            NiftiDataType.Float64 => 8,
            _ => throw new InvalidDataException($"{name}: unsupported datatype {dataTypeCode} (supported: uint8, int8, int16, uint16, int32, float32, float64)."),
        };
        // The two fields must agree, because the byte count per voxel sets how much ReadVoxels
        // reads: Int16 needs bitpix 16.
        if (fields.Int16(72) != bytesPerVoxel * 8)
        {
            throw new InvalidDataException($"{name}: bitpix {fields.Int16(72)} does not match datatype {dataTypeCode}.");
        }

        // The format stores this offset as a float. The smallest accepted value is 352: the header
        // and the 4 extension bytes after it.
        var voxelOffset = (long)fields.Float(108);
        if (voxelOffset < HeaderSize + 4)
        {
            throw new InvalidDataException($"{name}: vox_offset {voxelOffset} lies inside the header.");
        }

        var slope = fields.Float(112);
        var intercept = fields.Float(116);
        // In NIfTI-1 a slope of 0 means that the values are unscaled, so the intercept is dropped
        // as well; applying it would turn each voxel into the same number.
        if (slope == 0f || !float.IsFinite(slope))
        {
            slope = 1f;
            intercept = 0f;
        }

        return new NiftiHeader(sizeX, sizeY, sizeZ, dataType, bytesPerVoxel, littleEndian, voxelOffset, slope, intercept, VoxelTransform(fields));
    }

    // The voxels that follow a header just read from the same stream.
    private static float[] ReadVoxels(Stream stream, string name, NiftiHeader header)
    {
        // The offset counts from the start of the image and 348 bytes are already consumed, so an
        // offset of 352 skips 4.
        SkipExactly(stream, header.VoxelOffset - HeaderSize, name);
        var count = header.SizeX * header.SizeY * header.SizeZ;
        var raw = new byte[(long)count * header.BytesPerVoxel];
        var rawRead = stream.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
        if (rawRead < raw.Length)
        {
            throw new InvalidDataException($"{name}: truncated voxel data ({rawRead} of {raw.Length} bytes).");
        }

        var voxels = new float[count];
        Decode(raw, voxels, header.DataType, header.LittleEndian);
        // With slope 2 and intercept −1024 a stored 10 becomes −1004; the pass is left out when it
        // would change nothing.
        if (header.Slope != 1f || header.Intercept != 0f)
        {
            for (var n = 0; n < voxels.Length; n++)
            {
                voxels[n] = (voxels[n] * header.Slope) + header.Intercept;
            }
        }

        return voxels;
    }

    /// <summary>
    /// Skips by reading and discarding, since a GZipStream cannot seek: 300 bytes go as 256 and
    /// then 44, if the stream delivers full chunks.
    /// </summary>
    private static void SkipExactly(Stream stream, long count, string name)
    {
        Span<byte> scratch = stackalloc byte[256];
        while (count > 0)
        {
            var read = stream.Read(scratch[..(int)Math.Min(count, scratch.Length)]);
            if (read == 0)
            {
                throw new InvalidDataException($"{name}: truncated before the voxel data starts.");
            }

            count -= read;
        }
    }

    /// <summary>
    /// The last arm stands for Float64, the one type left once ReadHeader has refused unknown
    /// codes, so a new type needs an arm here as well as a size there. Float keeps 24 significant
    /// bits, so an Int32 of 16777217 becomes 16777216.
    /// </summary>
    private static void Decode(byte[] raw, float[] voxels, NiftiDataType dataType, bool littleEndian)
    {
        for (var n = 0; n < voxels.Length; n++)
        {
            voxels[n] = dataType switch
            {
                NiftiDataType.UInt8 => raw[n],
                NiftiDataType.Int8 => (sbyte)raw[n],
                NiftiDataType.Int16 => littleEndian ? BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(n * 2)) : BinaryPrimitives.ReadInt16BigEndian(raw.AsSpan(n * 2)),
                NiftiDataType.UInt16 => littleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(n * 2)) : BinaryPrimitives.ReadUInt16BigEndian(raw.AsSpan(n * 2)),
                NiftiDataType.Int32 => littleEndian ? BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(n * 4)) : BinaryPrimitives.ReadInt32BigEndian(raw.AsSpan(n * 4)),
                NiftiDataType.Float32 => littleEndian ? BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(n * 4)) : BinaryPrimitives.ReadSingleBigEndian(raw.AsSpan(n * 4)),
                _ => (float)(littleEndian ? BinaryPrimitives.ReadDoubleLittleEndian(raw.AsSpan(n * 8)) : BinaryPrimitives.ReadDoubleBigEndian(raw.AsSpan(n * 8))),
            };
        }
    }

    /// <summary>The sform when it is set, else the qform, else plain pixdim scaling (NIfTI-1 methods 3, 2, 1).</summary>
    private static Matrix4x4 VoxelTransform(HeaderFields fields)
    {
        var qformCode = fields.Int16(252);
        var sformCode = fields.Int16(254);
        if (sformCode > 0)
        {
            // srow_x/y/z are the rows of world = S·[i j k 1]; System.Numerics multiplies row vectors, hence the transpose.
            return new Matrix4x4(
                fields.Float(280), fields.Float(296), fields.Float(312), 0f,
                fields.Float(284), fields.Float(300), fields.Float(316), 0f,
                fields.Float(288), fields.Float(304), fields.Float(320), 0f,
                fields.Float(292), fields.Float(308), fields.Float(324), 1f);
        }

        var spacing = new Vector3(fields.Float(80), fields.Float(84), fields.Float(88));
        // A zero, negative or NaN spacing becomes 1, as a zero scale would make the matrix
        // singular and the constructor would refuse it.
        spacing = new Vector3(spacing.X > 0 ? spacing.X : 1f, spacing.Y > 0 ? spacing.Y : 1f, spacing.Z > 0 ? spacing.Z : 1f);
        if (qformCode <= 0)
        {
            return Matrix4x4.CreateScale(spacing);
        }

        var b = fields.Float(256);
        var c = fields.Float(260);
        var d = fields.Float(264);
        // The header stores only b, c and d of a unit quaternion, so a is recovered from the unit
        // length. Clamping at 0 keeps rounding just above 1 from giving NaN; b = c = 0, d = 1
        // gives a = 0, a half turn about z.
        var a = MathF.Sqrt(MathF.Max(0f, 1f - ((b * b) + (c * c) + (d * d))));
        // A negative value flips the k axis, which a rotation alone cannot express; 0 counts as
        // +1.
        var qfac = fields.Float(76) < 0 ? -1f : 1f;
        var rotation = Matrix4x4.CreateFromQuaternion(new Quaternion(b, c, d, a));
        var scale = Matrix4x4.CreateScale(spacing.X, spacing.Y, spacing.Z * qfac);
        // With row vectors the left factor acts first, so spacing applies along the voxel axes
        // before they are turned. The translation is set afterwards and is neither scaled nor
        // rotated.
        var transform = scale * rotation;
        transform.Translation = new Vector3(fields.Float(268), fields.Float(272), fields.Float(276));
        return transform;
    }

    private sealed record NiftiHeader(int SizeX, int SizeY, int SizeZ, NiftiDataType DataType, int BytesPerVoxel, bool LittleEndian, long VoxelOffset, float Slope, float Intercept, Matrix4x4 VoxelToWorld);

    /// <summary>
    /// Reads fields by their byte offset from the header's start, in the byte order that ReadHeader
    /// detected.
    /// </summary>
    private readonly struct HeaderFields(byte[] header, bool littleEndian)
    {
        public short Int16(int offset) => littleEndian
            ? BinaryPrimitives.ReadInt16LittleEndian(header.AsSpan(offset))
            : BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(offset));

        public float Float(int offset) => littleEndian
            ? BinaryPrimitives.ReadSingleLittleEndian(header.AsSpan(offset))
            : BinaryPrimitives.ReadSingleBigEndian(header.AsSpan(offset));
    }
}
