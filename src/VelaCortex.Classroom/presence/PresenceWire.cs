using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// The presence topic's binary form, little-endian. Poses are the classroom's most frequent messages (every headset, up to
/// 15 a second), so they are small and quantised to what a viewer can see: positions as 16-bit millimetres (±32 m),
/// the head's rotation as its three smallest components in 10 bits each (about 0.1°), the pointing ray's direction
/// octahedrally in two 16-bit numbers. A pose is 34 bytes, 40 with a ray; the identity (name, role, colour, device) rides
/// along only once a second.
/// <code>
/// 0 kind · 1 sender u32 · 5 sequence u16 · 7 sent ms u32 · 11 flags (1 pointing, 2 hand raised)
/// 12 head xyz i16 mm · 18 head rotation u32 · 22 left hand xyz · 28 right hand xyz
/// [34 ray direction u16 u16 · 38 ray length u16 mm]   when pointing
/// [role u8 (1 teacher) · colour r g b · name length u8 · name UTF-8 · device length u8 · device UTF-8]   identity messages
/// </code>
/// A leave message is the first 11 bytes alone.
/// </summary>
public static class PresenceWire
{
    public const int LeaveBytes = 11;
    public const int PoseBytes = 34;
    public const int RayBytes = 6;

    /// <summary>The longest a name or device identifier may be on the wire, in UTF-8 bytes.</summary>
    public const int MaximumTextBytes = 255;

    private const byte PointingFlag = 1;
    private const byte HandRaisedFlag = 2;
    private const float Millimetres = 1000f;
    private const float SmallestThreeRange = 0.70710678f;
    private const int TenBits = 1023;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(in PresenceMessage message)
    {
        if (message.Kind == PresenceMessageKind.Leave)
        {
            var leave = new byte[LeaveBytes];
            WriteHeader(leave, message);
            return leave;
        }

        var pose = message.Pose;
        var identity = message.Kind == PresenceMessageKind.PoseAndIdentity
            ? message.Identity ?? throw new ArgumentException("An identity message needs an identity.", nameof(message))
            : null;
        var name = identity is null ? [] : Utf8Limited(identity.Name);
        var device = identity is null ? [] : Utf8Limited(identity.DeviceId);
        var length = PoseBytes + (pose.Pointing ? RayBytes : 0) + (identity is null ? 0 : 6 + name.Length + device.Length);
        var bytes = new byte[length];
        WriteHeader(bytes, message);
        var span = bytes.AsSpan();
        span[11] = (byte)((pose.Pointing ? PointingFlag : 0) | (message.HandRaised ? HandRaisedFlag : 0));
        WritePosition(span[12..], pose.HeadPosition);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], PackRotation(pose.HeadRotation));
        WritePosition(span[22..], pose.LeftHand);
        WritePosition(span[28..], pose.RightHand);
        var at = PoseBytes;
        if (pose.Pointing)
        {
            var (u, v) = PackDirection(pose.RayDirection);
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], u);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 2)..], v);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 4)..], (ushort)Math.Clamp(MathF.Round(pose.RayLength * Millimetres), 0f, ushort.MaxValue));
            at += RayBytes;
        }

        if (identity is not null)
        {
            span[at] = identity.IsTeacher ? (byte)1 : (byte)0;
            span[at + 1] = ColorByte(identity.Color.R);
            span[at + 2] = ColorByte(identity.Color.G);
            span[at + 3] = ColorByte(identity.Color.B);
            span[at + 4] = (byte)name.Length;
            name.CopyTo(span[(at + 5)..]);
            at += 5 + name.Length;
            span[at] = (byte)device.Length;
            device.CopyTo(span[(at + 1)..]);
        }

        return bytes;
    }

    /// <summary>
    /// Reads a message; <paramref name="known"/> gives the identity already known of a sender, which is handed back when the
    /// message repeats it (each sender repeats its identity every second, to every headset in the room).
    /// </summary>
    /// <exception cref="FormatException">The bytes are no presence message: too short, an unknown kind, or a bad name.</exception>
    public static PresenceMessage Read(ReadOnlySpan<byte> bytes, Func<uint, PresenceIdentity?>? known = null)
    {
        if (bytes.Length < LeaveBytes)
        {
            throw new FormatException($"a presence message has at least {LeaveBytes} bytes, not {bytes.Length}.");
        }

        var kind = (PresenceMessageKind)bytes[0];
        var sender = BinaryPrimitives.ReadUInt32LittleEndian(bytes[1..]);
        var sequence = BinaryPrimitives.ReadUInt16LittleEndian(bytes[5..]);
        var sent = BinaryPrimitives.ReadUInt32LittleEndian(bytes[7..]);
        if (kind == PresenceMessageKind.Leave)
        {
            return new PresenceMessage(kind, sender, sequence, sent, false, default, null);
        }

        if (kind is not (PresenceMessageKind.Pose or PresenceMessageKind.PoseAndIdentity))
        {
            throw new FormatException($"unknown presence message kind {(byte)kind}.");
        }

        Need(bytes, PoseBytes, "pose");
        var flags = bytes[11];
        var pointing = (flags & PointingFlag) != 0;
        var at = PoseBytes;
        var direction = Vector3.UnitZ;
        var rayLength = 0f;
        if (pointing)
        {
            Need(bytes, at + RayBytes, "pointing ray");
            direction = UnpackDirection(BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]), BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 2)..]));
            rayLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 4)..]) / Millimetres;
            at += RayBytes;
        }

        var pose = new PresencePose(
            ReadPosition(bytes[12..]),
            UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(bytes[18..])),
            ReadPosition(bytes[22..]),
            ReadPosition(bytes[28..]),
            pointing,
            direction,
            rayLength);

        PresenceIdentity? identity = null;
        if (kind == PresenceMessageKind.PoseAndIdentity)
        {
            Need(bytes, at + 5, "identity");
            var teacher = bytes[at] == 1;
            var color = new Color(bytes[at + 1] / 255f, bytes[at + 2] / 255f, bytes[at + 3] / 255f);
            var before = known?.Invoke(sender);
            var name = Text(bytes, at + 4, "name", before?.Name, out at);
            var device = Text(bytes, at, "device identifier", before?.DeviceId, out _);
            identity = before is not null && ReferenceEquals(name, before.Name) && ReferenceEquals(device, before.DeviceId) && teacher == before.IsTeacher && color == before.Color
                ? before
                : new PresenceIdentity(name, teacher, color, device);
        }

        return new PresenceMessage(kind, sender, sequence, sent, (flags & HandRaisedFlag) != 0, pose, identity);
    }

    /// <summary>The rotation's three smallest components in 10 bits each, after the index of the largest in the top 2 bits.</summary>
    public static uint PackRotation(Quaternion rotation)
    {
        var q = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
        {
            if (Math.Abs(c[i]) > Math.Abs(c[largest]))
            {
                largest = i;
            }
        }

        // q and −q are the same rotation: the largest component is made positive and left out.
        var sign = c[largest] < 0f ? -1f : 1f;
        var packed = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var scaled = ((c[i] * sign / SmallestThreeRange) + 1f) * 0.5f * TenBits;
            packed |= (uint)Math.Clamp((int)MathF.Round(scaled), 0, TenBits) << shift;
            shift -= 10;
        }

        return packed;
    }

    public static Quaternion UnpackRotation(uint packed)
    {
        var largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var value = (((packed >> shift) & TenBits) / (float)TenBits * 2f) - 1f;
            c[i] = value * SmallestThreeRange;
            sum += c[i] * c[i];
            shift -= 10;
        }

        c[largest] = MathF.Sqrt(Math.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>A unit direction folded onto an octahedron and unfolded to a square, each side in 16 bits.</summary>
    public static (ushort U, ushort V) PackDirection(Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var sum = Math.Abs(d.X) + Math.Abs(d.Y) + Math.Abs(d.Z);
        var x = d.X / sum;
        var y = d.Y / sum;
        if (d.Z < 0f)
        {
            (x, y) = ((1f - Math.Abs(y)) * SignOf(x), (1f - Math.Abs(x)) * SignOf(y));
        }

        return (ToUnsigned16(x), ToUnsigned16(y));
    }

    public static Vector3 UnpackDirection(ushort u, ushort v)
    {
        var x = (u / (float)ushort.MaxValue * 2f) - 1f;
        var y = (v / (float)ushort.MaxValue * 2f) - 1f;
        var z = 1f - Math.Abs(x) - Math.Abs(y);
        if (z < 0f)
        {
            (x, y) = ((1f - Math.Abs(y)) * SignOf(x), (1f - Math.Abs(x)) * SignOf(y));
        }

        return Vector3.Normalize(new Vector3(x, y, z));
    }

    private static float SignOf(float value) => value >= 0f ? 1f : -1f;

    private static ushort ToUnsigned16(float value) => (ushort)Math.Clamp((int)MathF.Round((value + 1f) * 0.5f * ushort.MaxValue), 0, ushort.MaxValue);

    private static void WriteHeader(Span<byte> bytes, in PresenceMessage message)
    {
        bytes[0] = (byte)message.Kind;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[1..], message.Sender);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[5..], message.Sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[7..], message.SentMilliseconds);
    }

    private static void WritePosition(Span<byte> bytes, Vector3 position)
    {
        BinaryPrimitives.WriteInt16LittleEndian(bytes, ToMillimetres(position.X));
        BinaryPrimitives.WriteInt16LittleEndian(bytes[2..], ToMillimetres(position.Y));
        BinaryPrimitives.WriteInt16LittleEndian(bytes[4..], ToMillimetres(position.Z));
    }

    private static Vector3 ReadPosition(ReadOnlySpan<byte> bytes)
        => new(
            BinaryPrimitives.ReadInt16LittleEndian(bytes) / Millimetres,
            BinaryPrimitives.ReadInt16LittleEndian(bytes[2..]) / Millimetres,
            BinaryPrimitives.ReadInt16LittleEndian(bytes[4..]) / Millimetres);

    private static short ToMillimetres(float metres)
        => float.IsFinite(metres) ? (short)Math.Clamp(MathF.Round(metres * Millimetres), short.MinValue, short.MaxValue) : (short)0;

    private static byte ColorByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static byte[] Utf8Limited(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= MaximumTextBytes)
        {
            return bytes;
        }

        // Cut at a character boundary, so the receiver reads valid UTF-8.
        var end = MaximumTextBytes;
        while (end > 0 && (bytes[end] & 0xC0) == 0x80)
        {
            end--;
        }

        return bytes[..end];
    }

    private static void Need(ReadOnlySpan<byte> bytes, int length, string what)
    {
        if (bytes.Length < length)
        {
            throw new FormatException($"the presence message ends in its {what}: {bytes.Length} bytes, {length} needed.");
        }
    }

    private static string Text(ReadOnlySpan<byte> bytes, int at, string what, string? known, out int next)
    {
        Need(bytes, at + 1, what);
        var length = bytes[at];
        Need(bytes, at + 1 + length, what);
        next = at + 1 + length;
        var text = bytes.Slice(at + 1, length);
        if (known is not null && Spells(text, known))
        {
            return known;
        }

        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException error)
        {
            throw new FormatException($"the presence message's {what} is not UTF-8.", error);
        }
    }

    /// <summary>Whether <paramref name="utf8"/> is <paramref name="text"/>'s UTF-8 form, compared without a new string.</summary>
    private static bool Spells(ReadOnlySpan<byte> utf8, string text)
    {
        Span<byte> encoded = stackalloc byte[byte.MaxValue];
        return StrictUtf8.TryGetBytes(text, encoded, out var written) && encoded[..written].SequenceEqual(utf8);
    }
}
