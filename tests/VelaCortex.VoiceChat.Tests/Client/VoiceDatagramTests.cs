using System.Net;
using System.Net.Sockets;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Protocol;
using VelaCortex.VoiceChat.Tests.Hosting;

namespace VelaCortex.VoiceChat.Tests.Client;

/// <summary>
/// The voice datagrams' encryption against a real murmurd: the server reads this client's ping and answers it, and when
/// this side has lost count of the server's nonce, the server hands it over on request.
/// </summary>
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

    [SkippableFact]
    public async Task A_client_that_lost_count_of_the_servers_nonce_asks_for_it_and_takes_the_echoes_again()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        await using var client = new VoiceServerClient(new VoiceClientOptions { UserName = VoiceUserName.For("Student", "resync") }, fixture.Log);
        client.Connect(fixture.Running.Address);
        await Eventually.WithinSecondsAsync(() => client.Crypt is { Counts.Good: > 0 }, 10, "the first echoes of the client's own pings taken");
        var crypt = client.Crypt!;

        // A nonce far from the server's: every echo now reads as too old.
        crypt.SetDecryptNonce(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var (refused, good) = (crypt.Refused, crypt.Counts.Good);
        await Eventually.WithinSecondsAsync(() => crypt.Refused > refused, 5, "an echo refused under the wrong nonce");

        await Eventually.WithinSecondsAsync(() => crypt.Counts is { Resync: >= 2 } counts && counts.Good > good, 15, "the server's nonce asked for, and echoes taken again");
    }
}
