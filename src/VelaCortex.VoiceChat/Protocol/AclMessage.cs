namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// A channel's access list as the SuperUser sets it: the inherited entries kept, and one entry of its own granting
/// <see cref="Grant"/> to the members of <see cref="Group"/> (an access token's group is "#" and the token).
/// </summary>
internal sealed record AclMessage(uint ChannelId, string Group, uint Grant)
{
    public const uint MuteDeafen = 0x10;

    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.UInt32(output, 1, ChannelId);
        ProtoFields.Bool(output, 2, true);
        var entry = ProtoFields.Encode(inner =>
        {
            ProtoFields.Bool(inner, 1, true);
            ProtoFields.Bool(inner, 2, true);
            ProtoFields.Bool(inner, 3, false);
            ProtoFields.Text(inner, 5, Group);
            ProtoFields.UInt32(inner, 6, Grant);
            ProtoFields.UInt32(inner, 7, 0);
        });
        ProtoFields.Bytes(output, 4, entry);
        ProtoFields.Bool(output, 5, false);
    });
}
