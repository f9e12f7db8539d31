namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The server's refusal of a login, with its kind (4: wrong server password) and its reason.</summary>
internal sealed record RejectMessage(int Type, string Reason)
{
    public const int WrongUserPassword = 3;
    public const int WrongServerPassword = 4;

    public static RejectMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        var type = 0;
        var reason = "";
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: type = input.ReadEnum(); return true;
                case 2: reason = input.ReadString(); return true;
                default: return false;
            }
        });
        return new RejectMessage(type, reason);
    }
}
