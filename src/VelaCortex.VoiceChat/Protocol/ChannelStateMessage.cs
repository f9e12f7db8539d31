namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// A channel, as the server lists it or changes it; sent without <see cref="ChannelId"/> it asks the server to make the
/// channel under <see cref="Parent"/>.
/// </summary>
internal sealed record ChannelStateMessage(uint? ChannelId, uint? Parent, string? Name, bool? Temporary)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.UInt32(output, 1, ChannelId);
        ProtoFields.UInt32(output, 2, Parent);
        ProtoFields.Text(output, 3, Name);
        ProtoFields.Bool(output, 8, Temporary);
    });

    public static ChannelStateMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        uint? id = null, parent = null;
        string? name = null;
        bool? temporary = null;
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: id = input.ReadUInt32(); return true;
                case 2: parent = input.ReadUInt32(); return true;
                case 3: name = input.ReadString(); return true;
                case 8: temporary = input.ReadBool(); return true;
                default: return false;
            }
        });
        return new ChannelStateMessage(id, parent, name, temporary);
    }
}
