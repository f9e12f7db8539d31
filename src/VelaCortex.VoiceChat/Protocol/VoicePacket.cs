namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// A voice packet of the Opus kind: a header byte (kind 4 in the top three bits, the target below), the speaker's session
/// on packets from the server, the sequence number, then one Opus frame behind a length whose bit 0x2000 ends a speech.
/// </summary>
public readonly record struct VoicePacket(uint Session, long Sequence, ReadOnlyMemory<byte> Opus, bool IsLast)
{
    public const int OpusKind = 4;
    public const int MaxLength = 1020;
    private const int LastFrameFlag = 0x2000;
    private const int LengthMask = 0x1FFF;

    /// <summary>Writes an outgoing packet for normal talking to this client's channel; returns its length.</summary>
    public static int WriteOutgoing(Span<byte> target, long sequence, ReadOnlySpan<byte> opus, bool isLast)
    {
        target[0] = OpusKind << 5;
        var length = 1 + VoiceVarint.Write(target[1..], sequence);
        length += VoiceVarint.Write(target[length..], opus.Length | (isLast ? LastFrameFlag : 0));
        opus.CopyTo(target[length..]);
        return length + opus.Length;
    }

    /// <summary>An incoming packet; false for other kinds (pings, older codecs) and for bytes that end too soon.</summary>
    public static bool TryReadIncoming(ReadOnlyMemory<byte> packet, out VoicePacket voice)
    {
        voice = default;
        var bytes = packet.Span;
        if (bytes.IsEmpty || bytes[0] >> 5 != OpusKind)
        {
            return false;
        }

        var at = 1;
        if (!VoiceVarint.TryRead(bytes[at..], out var session, out var read))
        {
            return false;
        }

        at += read;
        if (!VoiceVarint.TryRead(bytes[at..], out var sequence, out read))
        {
            return false;
        }

        at += read;
        if (!VoiceVarint.TryRead(bytes[at..], out var header, out read))
        {
            return false;
        }

        at += read;
        var length = (int)(header & LengthMask);
        if (bytes.Length - at < length)
        {
            return false;
        }

        voice = new VoicePacket((uint)session, sequence, packet.Slice(at, length), (header & LastFrameFlag) != 0);
        return true;
    }
}
