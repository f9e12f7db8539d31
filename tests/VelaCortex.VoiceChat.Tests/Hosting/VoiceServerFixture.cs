using VelaCortex.Engine;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.VoiceChat.Tests.Hosting;

/// <summary>
/// A real murmurd on a free loopback port for the tests of one class. Skips where mumble-server is missing, except under
/// CI=true, where that is a failure.
/// </summary>
public sealed class VoiceServerFixture : IAsyncLifetime
{
    private readonly LogCapture _capture = new();

    public VoiceServerFixture() => Log.AddSink(_capture);

    public EngineLog Log { get; } = new();

    /// <summary>Everything logged so far, for a failure's message.</summary>
    public string LogText => string.Join('\n', _capture.Lines.Select(line => $"{line.Level}: {line.Message}"));

    public MurmurServer? Server { get; private set; }

    public MurmurServer Running => Server ?? throw new InvalidOperationException("no voice server");

    public static void SkipUnlessInstalled()
    {
        var missing = MurmurServer.FindProgram() is null;
        if (missing && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("Required under CI=true: mumble-server (murmurd)");
        }

        Skip.If(missing, "The voice server tests need mumble-server (murmurd)");
    }

    public async Task InitializeAsync()
    {
        if (MurmurServer.FindProgram() is not null)
        {
            Server = await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), null, Log);
        }
    }

    public async Task DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
    }
}
