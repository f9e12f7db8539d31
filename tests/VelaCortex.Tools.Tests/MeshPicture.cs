/*
 * Renders triangle meshes to a square picture in software and writes it as an uncomplicated RGB
 * PNG. Draw projects each triangle with ToScreen, drops those facing away, shades the rest flat
 * and hands them to Fill, which keeps the nearest surface per pixel. The depth and colour buffers
 * last as long as the object, so meshes drawn one after another hide each other correctly. Save
 * can be called after any number of draws and builds the file chunk by chunk with its own
 * checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Tools.Tests;

/// <summary>A small orthographic z-buffer rasteriser, so tests can look at a mesh and save what they saw as PNG.</summary>
internal sealed class MeshPicture
{
    private readonly float[] _depth;

    /// <param name="right">Screen x direction in model space.</param>
    /// <param name="up">Screen y direction in model space; the view looks along up × right (right-handed).</param>
    public MeshPicture(int size, float extent, Vector3 right, Vector3 up)
    {
        Size = size;
        Extent = extent;
        // Only the lengths are corrected here: right and up must already be perpendicular, or the
        // picture comes out skewed.
        Right = Vector3.Normalize(right);
        Up = Vector3.Normalize(up);
        Pixels = new Color[size * size];
        _depth = new float[size * size];
        // Every pixel starts infinitely far for practical purposes, so the first triangle to cover
        // it wins.
        Array.Fill(_depth, float.MaxValue);
    }

    public int Size { get; }

    /// <summary>
    /// The model-space width and height that the picture spans, centred on the model's origin.
    /// </summary>
    public float Extent { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public Color[] Pixels { get; }

    /// <summary>
    /// With Right = +X and Up = +Y this is −Z: the viewer sits on the +Z side, and a smaller depth
    /// is nearer.
    /// </summary>
    private Vector3 Forward => Vector3.Cross(Up, Right);

    public void Draw(Mesh mesh, Color fallback)
    {
        // Points from the model towards the light, which stands behind the viewer, a little above
        // and to the right.
        var light = Vector3.Normalize(-Forward + (0.4f * Up) + (0.3f * Right));
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var i0 = mesh.Indices[t];
            var i1 = mesh.Indices[t + 1];
            var i2 = mesh.Indices[t + 2];
            var s0 = ToScreen(mesh.Positions[i0]);
            var s1 = ToScreen(mesh.Positions[i1]);
            var s2 = ToScreen(mesh.Positions[i2]);
            var faceNormal = Vector3.Normalize(Vector3.Cross(mesh.Positions[i1] - mesh.Positions[i0], mesh.Positions[i2] - mesh.Positions[i0]));
            // A normal along the view direction belongs to a back face. This relies on triangles
            // wound counter-clockwise as seen from outside.
            if (Vector3.Dot(faceNormal, Forward) >= 0)
            {
                continue;
            }

            // Ambient light gives 0.35, so a face turned from the light stays visible; one facing
            // it squarely reaches 1.
            var shade = 0.35f + (0.65f * MathF.Max(0f, Vector3.Dot(faceNormal, light)));
            // The first corner's colour serves the whole triangle, without blending across it.
            var baseColor = mesh.Colors?[i0] ?? fallback;
            Fill(s0, s1, s2, new Color(baseColor.R * shade, baseColor.G * shade, baseColor.B * shade));
        }
    }

    public void Save(string path)
    {
        // Each PNG row starts with a filter byte, left at 0 for no filter. With Size 4 a row takes
        // 13 bytes, and pixel (1, 2) starts at 2 · 13 + 1 + 3 = 30.
        var raw = new byte[Size * ((Size * 3) + 1)];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = Pixels[(y * Size) + x];
                var o = (y * ((Size * 3) + 1)) + 1 + (x * 3);
                raw[o] = (byte)Math.Clamp(c.R * 255f, 0f, 255f);
                raw[o + 1] = (byte)Math.Clamp(c.G * 255f, 0f, 255f);
                raw[o + 2] = (byte)Math.Clamp(c.B * 255f, 0f, 255f);
            }
        }

        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        // Eight bits per channel and colour type 2, plain RGB. The last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        WriteChunk(file, "IHDR", header);
        using var compressed = new MemoryStream();
        // The inner block disposes the compressor before ToArray, since the end of the zlib data
        // is written only then.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// With Size 100 and Extent 200, a point 50 right and 50 up lands at (75, 25): y is flipped
    /// because rows count downwards. Z keeps the distance along the view.
    /// </summary>
    private Vector3 ToScreen(Vector3 p)
        => new(((Vector3.Dot(p, Right) / Extent) + 0.5f) * Size, (0.5f - (Vector3.Dot(p, Up) / Extent)) * Size, Vector3.Dot(p, Forward));

    private void Fill(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        // The bounding box is cut to the picture, so a triangle wholly outside it leaves an empty
        // range and draws nothing.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Edge(a, b, c);
        // A triangle seen edge-on covers no area, and dividing by it below would fail.
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                // Dividing by the signed area makes the three weights positive inside for either
                // winding. They sum to 1 and are sampled at the pixel's centre.
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var depth = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                var n = (y * Size) + x;
                // At equal depth the earlier triangle stays.
                if (depth < _depth[n])
                {
                    _depth[n] = depth;
                    Pixels[n] = color;
                }
            }
        }
    }

    /// <summary>
    /// Twice the signed area of triangle a, b, p: (0, 0), (2, 0), (0, 2) gives 4. Z is ignored.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data but not the
        // length.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        stream.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        stream.Write(number);
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        // PNG's CRC-32, taken bit by bit, lowest first: the register starts as all ones and is
        // inverted at the end.
        var crc = 0xffffffffu;
        foreach (var b in type.Concat(data))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
