namespace VelaCortex.VoiceChat.Protocol;

/// <summary>Who this client is, with the access tokens it holds; it always says it speaks Opus, the one codec it has.</summary>
internal sealed record AuthenticateMessage(string UserName, string? Password, IReadOnlyList<string> Tokens)
{
    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.Text(output, 1, UserName);
        ProtoFields.Text(output, 2, Password);
        foreach (var token in Tokens)
        {
            ProtoFields.Text(output, 3, token);
        }

        ProtoFields.Bool(output, 5, true);
    });
}
