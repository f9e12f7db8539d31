using Google.Protobuf;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The keep-alive of the control channel (the server drops a client it has not heard for 30 seconds), with this client's
/// count of the voice datagrams it received, which the server shows in its statistics of the user.
/// </summary>
internal sealed record PingMessage(ulong Timestamp, DatagramCounts Datagrams)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteUInt64(Timestamp);
        ProtoFields.UInt32(output, 2, Datagrams.Good);
        ProtoFields.UInt32(output, 3, Datagrams.Late);
        ProtoFields.UInt32(output, 4, Datagrams.Lost);
        ProtoFields.UInt32(output, 5, Datagrams.Resync);
    });
}
