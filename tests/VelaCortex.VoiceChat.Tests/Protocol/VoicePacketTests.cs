using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Tests.Protocol;

public sealed class VoicePacketTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_outgoing_packet_read_as_the_server_relays_it_gives_back_sequence_frame_and_end(bool isLast)
    {
        byte[] opus = [1, 2, 3, 4, 5];
        var packet = new byte[64];
        var length = VoicePacket.WriteOutgoing(packet, 300, opus, isLast);
        Assert.Equal(0x80, packet[0]);

        // The server puts the speaker's session between the header and the sequence.
        byte[] relayed = [packet[0], 0x07, .. packet[1..length]];
        Assert.True(VoicePacket.TryReadIncoming(relayed, out var voice));
        Assert.Equal((7u, 300L, isLast), (voice.Session, voice.Sequence, voice.IsLast));
        Assert.Equal(opus, voice.Opus.ToArray());
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x20, 0x05 })]
    [InlineData(new byte[] { 0x80, 0x07, 0x01, 0x05, 0x01 })]
    [InlineData(new byte[] { 0x80, 0x07 })]
    public void Pings_other_codecs_and_cut_packets_are_not_voice(byte[] packet) =>
        Assert.False(VoicePacket.TryReadIncoming(packet, out _));
}
