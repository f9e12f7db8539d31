using Google.Protobuf;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The keep-alive of the control channel: the server drops a client it has not heard for 30 seconds.</summary>
internal sealed record PingMessage(ulong Timestamp)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteUInt64(Timestamp);
    });
}
