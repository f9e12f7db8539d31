using System.Buffers.Binary;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The voice packets' own variable-length integers: a prefix of leading one bits says how many bytes follow (7, 14, 21 or
/// 28 bits in the first bytes, then a full 32- or 64-bit value); negative numbers have prefixes of their own.
/// </summary>
internal static class VoiceVarint
{
    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="target"/> and returns the bytes written.</summary>
    public static int Write(Span<byte> target, long value)
    {
        if (value < 0)
        {
            if (value >= -4)
            {
                target[0] = (byte)(0xFC | (~value & 0x03));
                return 1;
            }

            target[0] = 0xF8;
            return 1 + Write(target[1..], ~value);
        }

        var unsigned = (ulong)value;
        switch (unsigned)
        {
            case < 0x80:
                target[0] = (byte)unsigned;
                return 1;
            case < 0x4000:
                target[0] = (byte)((unsigned >> 8) | 0x80);
                target[1] = (byte)unsigned;
                return 2;
            case < 0x200000:
                target[0] = (byte)((unsigned >> 16) | 0xC0);
                target[1] = (byte)(unsigned >> 8);
                target[2] = (byte)unsigned;
                return 3;
            case < 0x10000000:
                target[0] = (byte)((unsigned >> 24) | 0xE0);
                target[1] = (byte)(unsigned >> 16);
                target[2] = (byte)(unsigned >> 8);
                target[3] = (byte)unsigned;
                return 4;
            case <= uint.MaxValue:
                target[0] = 0xF0;
                BinaryPrimitives.WriteUInt32BigEndian(target[1..], (uint)unsigned);
                return 5;
            default:
                target[0] = 0xF4;
                BinaryPrimitives.WriteUInt64BigEndian(target[1..], unsigned);
                return 9;
        }
    }

    /// <summary>Reads one value at the start of <paramref name="source"/>; false when the bytes end inside it.</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out long value, out int length)
    {
        value = 0;
        length = 0;
        if (source.IsEmpty)
        {
            return false;
        }

        var first = source[0];
        int needed;
        switch (first)
        {
            case < 0x80:
                value = first;
                length = 1;
                return true;
            case < 0xC0:
                needed = 2;
                break;
            case < 0xE0:
                needed = 3;
                break;
            case < 0xF0:
                needed = 4;
                break;
            case < 0xF4:
                needed = 5;
                break;
            case < 0xF8:
                needed = 9;
                break;
            case < 0xFC:
                if (!TryRead(source[1..], out var inner, out var innerLength))
                {
                    return false;
                }

                value = ~inner;
                length = 1 + innerLength;
                return true;
            default:
                value = ~(long)(first & 0x03);
                length = 1;
                return true;
        }

        if (source.Length < needed)
        {
            return false;
        }

        length = needed;
        value = needed switch
        {
            2 => ((first & 0x3F) << 8) | source[1],
            3 => ((first & 0x1F) << 16) | (source[1] << 8) | source[2],
            4 => ((first & 0x0F) << 24) | (source[1] << 16) | (source[2] << 8) | source[3],
            5 => BinaryPrimitives.ReadUInt32BigEndian(source[1..]),
            _ => (long)BinaryPrimitives.ReadUInt64BigEndian(source[1..]),
        };
        return true;
    }
}
