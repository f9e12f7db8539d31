using System.Net;
using System.Net.Sockets;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Hosting;
using VelaCortex.VoiceChat.Tests.Hosting;

namespace VelaCortex.VoiceChat.Tests.Client;

/// <summary>What a headset's voice client says and does when the announced server is not there, not one, or refuses it.</summary>
[Trait("Category", "Integration")]
public sealed class VoiceServerFaultTests
{
    private readonly LogCapture _capture = new();
    private readonly EngineLog _log = new();

    public VoiceServerFaultTests() => _log.AddSink(_capture);

    private string[] Warnings => [.. _capture.Lines.Where(line => line.Level == LogLevel.Warning).Select(line => line.Message)];

    public static TheoryData<string, string> Faults => new()
    {
        { "nothing listens", "cannot reach the voice server at 127.0.0.1:" },
        { "a server of another protocol", "does not speak the voice server's protocol" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_server_that_is_not_there_or_not_one_gives_one_line_however_often_the_client_tries(string fault, string line)
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        if (fault == "nothing listens")
        {
            other.Stop();
        }
        else
        {
            _ = AnswerWithNonsenseAsync(other, stop.Token);
        }

        await using var client = Client(null);
        client.Connect(new VoiceServerAddress("127.0.0.1", port, null));
        await Eventually.WithinSecondsAsync(() => client.Attempts >= 4, 10, "four attempts");
        await stop.CancelAsync();

        var lines = Warnings.Where(warning => warning.Contains(line, StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, string.Join(" | ", Warnings));
        Assert.Null(client.CurrentChannel);
    }

    [SkippableFact]
    public async Task A_wrong_server_password_is_refused_with_a_line_that_says_so_and_the_right_one_logs_in()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        await using var server = (await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), "the-right-one", _log))!;
        await using var wrong = Client("not-the-one");
        wrong.Connect(server.Address);
        await Eventually.WithinSecondsAsync(() => Warnings.Any(warning => warning.Contains("wrong server password", StringComparison.Ordinal)), 10, "the refusal's line");

        await using var right = Client("the-right-one");
        right.Connect(server.Address);
        right.JoinChannel(null);
        await Eventually.WithinSecondsAsync(() => right.Session is not null, 10, "the right password logs in");
        Assert.DoesNotContain(_capture.Lines, logged => logged.Message.Contains("the-right-one", StringComparison.Ordinal) || logged.Message.Contains("not-the-one", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_server_whose_certificate_is_not_the_announced_one_is_not_logged_in_to()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        await using var server = (await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), null, _log))!;
        await using var client = Client(null);
        client.Connect(server.Address with { CertificateSha256 = new string('A', 64) });
        await Eventually.WithinSecondsAsync(() => Warnings.Any(warning => warning.Contains("is not the announced voice server", StringComparison.Ordinal)), 10, "the refusal's line");
        Assert.Null(client.Session);
    }

    private VoiceServerClient Client(string? password) => new(new VoiceClientOptions
    {
        UserName = VoiceUserName.For("Student", Guid.NewGuid().ToString("N")[..6]),
        Password = password,
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(80),
    }, _log);

    /// <summary>Accepts every connection and answers it with a line of another protocol, as an HTTP server would.</summary>
    private static async Task AnswerWithNonsenseAsync(TcpListener listener, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var connection = await listener.AcceptTcpClientAsync(stop);
                await connection.GetStream().WriteAsync("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray(), stop);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or SocketException)
        {
            // The test is over.
        }
    }
}
