namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// A user as the server lists it or changes it (only the fields a message carries change), or this client's request to
/// change one: move to a channel, mute itself, set its comment, or, with the right, mute another user.
/// </summary>
internal sealed record UserStateMessage
{
    public uint? Session { get; init; }

    public uint? Actor { get; init; }

    public string? Name { get; init; }

    public uint? ChannelId { get; init; }

    public bool? Mute { get; init; }

    public bool? Suppress { get; init; }

    public bool? SelfMute { get; init; }

    public string? Comment { get; init; }

    public byte[] Encode() => ProtoFields.Encode(output =>
    {
        ProtoFields.UInt32(output, 1, Session);
        ProtoFields.UInt32(output, 2, Actor);
        ProtoFields.Text(output, 3, Name);
        ProtoFields.UInt32(output, 5, ChannelId);
        ProtoFields.Bool(output, 6, Mute);
        ProtoFields.Bool(output, 8, Suppress);
        ProtoFields.Bool(output, 9, SelfMute);
        ProtoFields.Text(output, 14, Comment);
    });

    public static UserStateMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        var state = new UserStateMessage();
        ProtoFields.Decode(bytes, (input, field) =>
        {
            switch (field)
            {
                case 1: state = state with { Session = input.ReadUInt32() }; return true;
                case 2: state = state with { Actor = input.ReadUInt32() }; return true;
                case 3: state = state with { Name = input.ReadString() }; return true;
                case 5: state = state with { ChannelId = input.ReadUInt32() }; return true;
                case 6: state = state with { Mute = input.ReadBool() }; return true;
                case 8: state = state with { Suppress = input.ReadBool() }; return true;
                case 9: state = state with { SelfMute = input.ReadBool() }; return true;
                case 14: state = state with { Comment = input.ReadString() }; return true;
                default: return false;
            }
        });
        return state;
    }
}
