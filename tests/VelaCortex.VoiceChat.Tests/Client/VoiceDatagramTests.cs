using System.Net;
using System.Net.Sockets;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Protocol;
using VelaCortex.VoiceChat.Tests.Hosting;

namespace VelaCortex.VoiceChat.Tests.Client;

/// <summary>The voice datagrams' encryption against a real murmurd: the server reads this client's ping and answers it.</summary>
[Trait("Category", "Integration")]
public sealed class VoiceDatagramTests(VoiceServerFixture fixture) : IClassFixture<VoiceServerFixture>
{
    [SkippableFact]
    public async Task The_server_decrypts_an_encrypted_ping_and_its_encrypted_echo_is_read_back()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        await using var client = new VoiceServerClient(new VoiceClientOptions { UserName = VoiceUserName.For("Student", "udp") }, fixture.Log);
        client.Connect(fixture.Running.Address);
        await Eventually.WithinSecondsAsync(() => client.Session is not null && client.Crypt is not null, 10, "logged in with a crypt set up");
        var crypt = client.Crypt!;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Connect(IPAddress.Loopback, fixture.Running.Port);

        for (var ping = 1L; ping <= 3; ping++)
        {
            var plain = new byte[16];
            plain[0] = 0x20;
            var length = 1 + VoiceVarint.Write(plain.AsSpan(1), 1_000_000 + ping);
            var datagram = new byte[length + OcbCrypt.Overhead];
            crypt.Encrypt(plain.AsSpan(0, length), datagram);
            await udp.SendAsync(datagram);

            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var echo = await udp.ReceiveAsync(wait.Token);
            var read = new byte[echo.Buffer.Length];
            Assert.True(crypt.TryDecrypt(echo.Buffer, read, out var readLength), "the echo's tag does not match");
            Assert.Equal(plain[..length], read[..readLength]);
        }
    }
}
