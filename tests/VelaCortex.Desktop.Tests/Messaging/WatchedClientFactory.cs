using VelaCortex.Classroom.Platform;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// Hands out the program's own broker clients and counts what their events report, so that a test waits for the next
/// attempt or sees that a connection held, instead of sleeping through a guessed number of retries.
/// </summary>
internal sealed class WatchedClientFactory(IMqttClientFactory inner) : IMqttClientFactory
{
    private int _connections;
    private int _closes;
    private int _failedAttempts;

    /// <summary>Connections the broker accepted.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Accepted connections that closed again.</summary>
    public int Closes => Volatile.Read(ref _closes);

    /// <summary>Attempts that found no broker or that it refused.</summary>
    public int FailedAttempts => Volatile.Read(ref _failedAttempts);

    public IMqttClient Create(string host, int port, bool secure)
    {
        var client = inner.Create(host, port, secure);
        client.Connected += () => Interlocked.Increment(ref _connections);
        client.ConnectionClosed += () => Interlocked.Increment(ref _closes);
        client.ConnectFailed += (_, _) => Interlocked.Increment(ref _failedAttempts);
        return client;
    }
}
