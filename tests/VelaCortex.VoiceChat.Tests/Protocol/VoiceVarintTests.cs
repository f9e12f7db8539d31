using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Tests.Protocol;

public sealed class VoiceVarintTests
{
    [Theory]
    [InlineData(0L, new byte[] { 0x00 })]
    [InlineData(0x7FL, new byte[] { 0x7F })]
    [InlineData(0x80L, new byte[] { 0x80, 0x80 })]
    [InlineData(0x3FFFL, new byte[] { 0xBF, 0xFF })]
    [InlineData(0x4000L, new byte[] { 0xC0, 0x40, 0x00 })]
    [InlineData(0x1FFFFFL, new byte[] { 0xDF, 0xFF, 0xFF })]
    [InlineData(0x200000L, new byte[] { 0xE0, 0x20, 0x00, 0x00 })]
    [InlineData(0x10000000L, new byte[] { 0xF0, 0x10, 0x00, 0x00, 0x00 })]
    [InlineData(0x100000000L, new byte[] { 0xF4, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00 })]
    [InlineData(-1L, new byte[] { 0xFC })]
    [InlineData(-4L, new byte[] { 0xFF })]
    [InlineData(-5L, new byte[] { 0xF8, 0x04 })]
    public void A_value_is_written_with_the_shortest_prefix_and_read_back(long value, byte[] encoded)
    {
        var buffer = new byte[10];
        var length = VoiceVarint.Write(buffer, value);
        Assert.Equal(encoded, buffer[..length]);
        Assert.True(VoiceVarint.TryRead(encoded, out var read, out var readLength));
        Assert.Equal((value, encoded.Length), (read, readLength));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xF0, 0x01, 0x02 })]
    [InlineData(new byte[] { 0xF8 })]
    public void Bytes_that_end_inside_a_value_are_not_read(byte[] truncated) =>
        Assert.False(VoiceVarint.TryRead(truncated, out _, out _));
}
