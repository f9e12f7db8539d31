namespace VelaCortex.Classroom.Platform;

/// <summary>
/// An MQTT 3.1.1 client. Only <see cref="Connect"/> blocks; subscribe, unsubscribe and publish return at once.
/// The two events are raised on the client's own thread, in the order things happened.
/// </summary>
public interface IMqttClient : IDisposable
{
    /// <summary>How long <see cref="Connect"/> waits for the broker's answer, in milliseconds.</summary>
    int ConnectionTimeoutMs { get; set; }

    /// <summary>Readable from any thread.</summary>
    bool IsConnected { get; }

    /// <summary>Why the broker refused the last connect; <see cref="MqttConnectProblem.None"/> when it accepted.</summary>
    MqttConnectProblem RefusedBecause { get; }

    /// <summary>
    /// Blocks until the broker has answered; afterwards <see cref="IsConnected"/> tells whether it accepted and
    /// <see cref="RefusedBecause"/> why not. A network failure or time-out throws <see cref="MqttConnectException"/>.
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

    /// <summary>Sends DISCONNECT and closes the connection.</summary>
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
}
