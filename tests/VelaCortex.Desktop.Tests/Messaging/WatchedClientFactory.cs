using System.Collections.Concurrent;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// Hands out the program's own broker clients and counts what their events report, so that a test waits for the next
/// attempt, sees that a connection held or that a subscription was granted, instead of sleeping through a guess.
/// </summary>
internal sealed class WatchedClientFactory(IMqttClientFactory inner) : IMqttClientFactory
{
    /// <summary>The last request of the receiver's subscription round: the every-room topics come last, one request each.</summary>
    private static readonly string LastOfRound = TopicTable.Subscribed(TopicScope.EveryRoom, TopicListeners.EveryHeadset)[^1].Name(MqttTopics.DefaultRoom);

    private readonly ConcurrentDictionary<string, bool> _granted = new();
    private int _connections;
    private int _closes;
    private int _failedAttempts;

    /// <summary>Connections the broker accepted.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Accepted connections that closed again.</summary>
    public int Closes => Volatile.Read(ref _closes);

    /// <summary>Attempts that found no broker or that it refused.</summary>
    public int FailedAttempts => Volatile.Read(ref _failedAttempts);

    /// <summary>
    /// True once the broker granted a subscription to <paramref name="filter"/> (on any connection): what the headset
    /// publishes or hears after its requests up to that one reaches it.
    /// </summary>
    public bool Granted(string filter) => _granted.ContainsKey(filter);

    /// <summary>True once the broker granted a whole subscription round of the receiver, so it hears every topic of its role.</summary>
    public bool RoundGranted => Granted(LastOfRound);

    public IMqttClient Create(string host, int port, bool secure)
    {
        var client = inner.Create(host, port, secure);
        client.Connected += () => Interlocked.Increment(ref _connections);
        client.ConnectionClosed += () => Interlocked.Increment(ref _closes);
        client.ConnectFailed += (_, _) => Interlocked.Increment(ref _failedAttempts);
        client.Subscribed += filters =>
        {
            foreach (var filter in filters)
            {
                _granted[filter] = true;
            }
        };
        return client;
    }
}
