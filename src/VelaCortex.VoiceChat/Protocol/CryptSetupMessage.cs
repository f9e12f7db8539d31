namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The voice datagrams' key and the two nonces (the client's for sending, the server's for receiving); a resync carries only a nonce.</summary>
internal sealed record CryptSetupMessage(byte[]? Key, byte[]? ClientNonce, byte[]? ServerNonce)
{
    public static CryptSetupMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        byte[]? key = null, client = null, server = null;
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: key = input.ReadBytes().ToByteArray(); return true;
                case 2: client = input.ReadBytes().ToByteArray(); return true;
                case 3: server = input.ReadBytes().ToByteArray(); return true;
                default: return false;
            }
        });
        return new CryptSetupMessage(key, client, server);
    }
}
