namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The first field of a message that names one thing by number and, where the kind has one, its reason: a user gone
/// (UserRemove: session, reason in field 3) or a channel gone (ChannelRemove: channel id).
/// </summary>
internal sealed record SessionMessage(uint Id, string Reason)
{
    public static SessionMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        uint id = 0;
        var reason = "";
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: id = input.ReadUInt32(); return true;
                case 3: reason = input.ReadString(); return true;
                default: return false;
            }
        });
        return new SessionMessage(id, reason);
    }
}
