using Google.Protobuf;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// Writes the few field kinds the control messages use, on Google.Protobuf's coded stream; a field left null is left out,
/// as an optional field of the wire format is.
/// </summary>
internal static class ProtoFields
{
    public static void UInt32(CodedOutputStream output, int field, uint? value)
    {
        if (value is { } present)
        {
            output.WriteTag(field, WireFormat.WireType.Varint);
            output.WriteUInt32(present);
        }
    }

    public static void Bool(CodedOutputStream output, int field, bool? value)
    {
        if (value is { } present)
        {
            output.WriteTag(field, WireFormat.WireType.Varint);
            output.WriteBool(present);
        }
    }

    public static void Text(CodedOutputStream output, int field, string? value)
    {
        if (value is not null)
        {
            output.WriteTag(field, WireFormat.WireType.LengthDelimited);
            output.WriteString(value);
        }
    }

    public static void Bytes(CodedOutputStream output, int field, ReadOnlySpan<byte> value)
    {
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(value));
    }

    /// <summary>A message's bytes, written by <paramref name="write"/>.</summary>
    public static byte[] Encode(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        using (var output = new CodedOutputStream(buffer, leaveOpen: true))
        {
            write(output);
        }

        return buffer.ToArray();
    }

    /// <summary>Calls <paramref name="read"/> with each field's number; it reads the value or returns false to skip it.</summary>
    /// <exception cref="InvalidProtocolBufferException">The bytes are not a well-formed message.</exception>
    public static void Decode(ReadOnlyMemory<byte> message, Func<CodedInputStream, int, bool> read)
    {
        var input = new CodedInputStream(message.ToArray());
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (!read(input, WireFormat.GetTagFieldNumber(tag)))
            {
                input.SkipLastField();
            }
        }
    }
}
