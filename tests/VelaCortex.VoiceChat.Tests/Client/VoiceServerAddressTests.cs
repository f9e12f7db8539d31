using VelaCortex.VoiceChat.Client;

namespace VelaCortex.VoiceChat.Tests.Client;

public sealed class VoiceServerAddressTests
{
    private const string Fingerprint = "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF";

    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5", VoiceServerAddress.DefaultPort, null)]
    [InlineData("voice.school.example:4000", "voice.school.example", 4000, null)]
    [InlineData("[::1]:4000", "::1", 4000, null)]
    [InlineData(" 127.0.0.1:1884;sha256=" + Fingerprint + " ", "127.0.0.1", 1884, Fingerprint)]
    [InlineData("127.0.0.1:1884;SHA256=" + "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", "127.0.0.1", 1884, Fingerprint)]
    public void An_announcement_gives_host_port_and_fingerprint(string text, string host, int port, string? fingerprint)
    {
        Assert.True(VoiceServerAddress.TryParse(text, out var address, out var problem), problem);
        Assert.Equal(new VoiceServerAddress(host, port, fingerprint), address);
        Assert.True(VoiceServerAddress.TryParse(address.ToString(), out var again, out _));
        Assert.Equal(address, again);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not a host")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:port")]
    [InlineData("[::1")]
    [InlineData("127.0.0.1:1884;sha256=1234")]
    [InlineData("127.0.0.1:1884;md5=" + Fingerprint)]
    [InlineData("a:b:c")]
    public void Garbage_is_refused_with_a_reason(string text)
    {
        Assert.False(VoiceServerAddress.TryParse(text, out _, out var problem));
        Assert.NotEmpty(problem);
    }
}
