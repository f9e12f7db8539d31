namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The end of the login: this client's session number; every channel and user has been listed before it.</summary>
internal sealed record ServerSyncMessage(uint Session, uint MaxBandwidth)
{
    public static ServerSyncMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        uint session = 0, bandwidth = 0;
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: session = input.ReadUInt32(); return true;
                case 2: bandwidth = input.ReadUInt32(); return true;
                default: return false;
            }
        });
        return new ServerSyncMessage(session, bandwidth);
    }
}
