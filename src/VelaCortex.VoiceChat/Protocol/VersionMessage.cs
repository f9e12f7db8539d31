namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The version each side sends first: 1.3.4 speaks the protocol the server of this version knows.</summary>
internal sealed record VersionMessage(uint Version, string Release, string Os, string OsVersion)
{
    public static uint Pack(int major, int minor, int patch) => (uint)((major << 16) | (minor << 8) | patch);

    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.UInt32(output, 1, Version);
        ProtoFields.Text(output, 2, Release);
        ProtoFields.Text(output, 3, Os);
        ProtoFields.Text(output, 4, OsVersion);
    });
}
