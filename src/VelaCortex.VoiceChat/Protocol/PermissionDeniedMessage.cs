namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The server's refusal of one request (making a channel, entering one, muting someone), with its reason.</summary>
internal sealed record PermissionDeniedMessage(uint Permission, uint ChannelId, int Type, string Reason, string Name)
{
    public const int PermissionKind = 1;
    public const int ChannelNameKind = 3;
    public const uint MakeChannel = 0x40;
    public const uint MakeTemporaryChannel = 0x400;

    public static PermissionDeniedMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        uint permission = 0, channel = 0;
        var type = 0;
        string reason = "", name = "";
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: permission = input.ReadUInt32(); return true;
                case 2: channel = input.ReadUInt32(); return true;
                case 4: reason = input.ReadString(); return true;
                case 5: type = input.ReadEnum(); return true;
                case 6: name = input.ReadString(); return true;
                default: return false;
            }
        });
        return new PermissionDeniedMessage(permission, channel, type, reason, name);
    }
}
