namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The voice datagrams' key and the two nonces (the client's for sending, the server's for receiving); a resync carries
/// only a nonce, and an empty one asks the other side for its nonce.
/// </summary>
internal sealed record CryptSetupMessage(byte[]? Key, byte[]? ClientNonce, byte[]? ServerNonce)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        foreach (var (field, value) in (ReadOnlySpan<(int, byte[]?)>)[(1, Key), (2, ClientNonce), (3, ServerNonce)])
        {
            if (value is not null)
            {
                ProtoFields.Bytes(output, field, value);
            }
        }
    });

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
