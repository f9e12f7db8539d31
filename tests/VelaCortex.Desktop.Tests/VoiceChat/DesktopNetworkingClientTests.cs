using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.VoiceChat;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.Tests.VoiceChat;

public sealed class DesktopNetworkingClientTests
{
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("127.0.0.1:99999")]
    [InlineData("127.0.0.1:1884;sha256=abc")]
    [InlineData("; rm -rf /")]
    public async Task An_announcement_that_is_no_address_gives_one_line_and_starts_nothing(string announcement)
    {
        var capture = new LogCapture();
        var log = new EngineLog();
        log.AddSink(capture);
        await using var voice = new HeadsetVoice(new VoiceChatConfiguration(), new VoiceClientOptions { UserName = "Student-1" }, microphone: null, log);
        var client = new DesktopNetworkingClient(voice, log) { HostAddress = announcement };

        client.StartClient();
        client.StartClient();

        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Voice chat: the voice server's address \"{announcement}\" on /holoIP is not usable: ", line.Message, StringComparison.Ordinal);
        Assert.Null(voice.Session);
    }
}
