namespace VelaCortex.Classroom.Platform;

/// <summary>
/// An MQTT 3.1.1 client that keeps its connection up by itself. Nothing blocks: connect, subscribe, unsubscribe and
/// publish return at once. The events are raised on the client's own thread, in the order things happened.
/// </summary>
public interface IMqttClient : IDisposable
{
    /// <summary>How long one connection attempt waits for the broker's answer, in milliseconds.</summary>
    int ConnectionTimeoutMs { get; set; }

    /// <summary>Readable from any thread.</summary>
    bool IsConnected { get; }

    /// <summary>Why the last attempt failed; <see cref="MqttConnectProblem.None"/> when it connected.</summary>
    MqttConnectProblem RefusedBecause { get; }

    /// <summary>
    /// Starts connecting in the background and returns at once. From then on the client connects again after every
    /// failed attempt (every half second) and every loss (at once), until <see cref="Disconnect"/>:
    /// <see cref="Connected"/> follows each connection, <see cref="ConnectFailed"/> each failed attempt. Called again,
    /// it changes the client identifier of the next connection.
    /// </summary>
    void Connect(
        string clientId,
        string? userName,
        string? password,
        bool willRetain,
        int willQosLevel,
        bool willFlag,
        string? willTopic,
        string? willMessage,
        bool cleanSession,
        ushort keepAliveSeconds);

    /// <summary>One subscription request; <paramref name="qosLevels"/> holds one level per filter.</summary>
    void Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels);

    void Unsubscribe(IReadOnlyList<string> topicFilters);

    /// <summary>QoS 0, no retain. Dropped without a word while disconnected.</summary>
    void Publish(string topic, byte[] payload);

    /// <summary>QoS 1, retained: the broker keeps the last one and hands it to every later subscriber. Dropped while disconnected.</summary>
    void PublishRetained(string topic, byte[] payload);

    /// <summary>Sends what is queued and a DISCONNECT, closes the connection and stops reconnecting; returns at once.</summary>
    void Disconnect();

    /// <summary>
    /// Proves in the background that the broker still answers: a ping that, unanswered within
    /// <paramref name="timeoutMs"/>, closes the connection as lost (raising <see cref="ConnectionClosed"/>). Returns at once.
    /// </summary>
    void CheckAlive(int timeoutMs);

    /// <summary>Once per received PUBLISH, in the order received.</summary>
    event Action<MqttInboundMessage>? MessageReceived;

    /// <summary>After the connection has closed, whatever the cause.</summary>
    event Action? ConnectionClosed;

    /// <summary>After each connection. A new connection starts with a clean session: subscribe here.</summary>
    event Action? Connected;

    /// <summary>
    /// After the broker granted a <see cref="Subscribe"/> request, with the filters it granted, in the order asked; a
    /// publication made after the request reaches the broker after the grant.
    /// </summary>
    event Action<IReadOnlyList<string>>? Subscribed;

    /// <summary>After each failed attempt: its kind and one line that names the cause.</summary>
    event Action<MqttConnectProblem, string>? ConnectFailed;
}
