using System.Buffers.Binary;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>One message of the control channel: a two-byte type and a four-byte length, both big-endian, then the body.</summary>
internal readonly record struct ControlFrame(ControlMessageType Type, ReadOnlyMemory<byte> Body)
{
    public const int HeaderLength = 6;

    /// <summary>Larger bodies are refused: the server sends nothing near this, so a larger one is a stream out of step.</summary>
    public const int MaxBodyLength = 8 * 1024 * 1024;

    public static void WriteHeader(Span<byte> header, ControlMessageType type, int bodyLength)
    {
        BinaryPrimitives.WriteUInt16BigEndian(header, (ushort)type);
        BinaryPrimitives.WriteInt32BigEndian(header[2..], bodyLength);
    }

    /// <summary>The next frame of <paramref name="stream"/>, or null at its end.</summary>
    /// <exception cref="InvalidDataException">The length is negative or too large: this is not the voice server's protocol.</exception>
    public static async Task<ControlFrame?> ReadAsync(Stream stream, CancellationToken cancellation)
    {
        var header = new byte[HeaderLength];
        if (!await ReadFullyAsync(stream, header, cancellation).ConfigureAwait(false))
        {
            return null;
        }

        var type = (ControlMessageType)BinaryPrimitives.ReadUInt16BigEndian(header);
        var length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(2));
        if (length is < 0 or > MaxBodyLength)
        {
            throw new InvalidDataException($"a control message of {length} bytes");
        }

        var body = new byte[length];
        if (!await ReadFullyAsync(stream, body, cancellation).ConfigureAwait(false))
        {
            return null;
        }

        return new ControlFrame(type, body);
    }

    private static async Task<bool> ReadFullyAsync(Stream stream, Memory<byte> buffer, CancellationToken cancellation)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var count = await stream.ReadAsync(buffer[read..], cancellation).ConfigureAwait(false);
            if (count == 0)
            {
                return false;
            }

            read += count;
        }

        return true;
    }
}
