namespace VelaCortex.VoiceChat.Protocol;

/// <summary>Who this client is; it always says it speaks Opus, the one codec it has.</summary>
internal sealed record AuthenticateMessage(string UserName, string? Password)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.Text(output, 1, UserName);
        ProtoFields.Text(output, 2, Password);
        ProtoFields.Bool(output, 5, true);
    });
}
