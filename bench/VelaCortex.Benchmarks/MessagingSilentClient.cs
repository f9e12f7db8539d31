using VelaCortex.Classroom.Platform;

namespace VelaCortex.Benchmarks;

/// <summary>A connected MQTT client without a network: the benchmark plays the network thread.</summary>
internal sealed class MessagingSilentClient : IMqttClient
{
    public int ConnectionTimeoutMs { get; set; }

    public bool IsConnected { get; private set; }

    public MqttConnectProblem RefusedBecause => MqttConnectProblem.None;

    public event Action<MqttInboundMessage>? MessageReceived;

    public event Action? ConnectionClosed;

    public event Action? Connected;

    public event Action<MqttConnectProblem, string>? ConnectFailed
    {
        add { }
        remove { }
    }

    public event Action<IReadOnlyList<string>>? Subscribed
    {
        add { }
        remove { }
    }

    public void Connect(string clientId, string? userName, string? password, bool willRetain, int willQosLevel, bool willFlag, string? willTopic, string? willMessage, bool cleanSession, ushort keepAliveSeconds)
    {
        IsConnected = true;
        Connected?.Invoke();
    }

    public void Subscribe(IReadOnlyList<string> topicFilters, IReadOnlyList<byte> qosLevels)
    {
    }

    public void Unsubscribe(IReadOnlyList<string> topicFilters)
    {
    }

    public void Publish(string topic, byte[] payload)
    {
    }

    public void CheckAlive(int timeoutMs)
    {
    }

    public void PublishRetained(string topic, byte[] payload)
    {
    }

    public void Disconnect()
    {
        IsConnected = false;
        ConnectionClosed?.Invoke();
    }

    public void Deliver(in MqttInboundMessage message) => MessageReceived?.Invoke(message);

    public void Dispose()
    {
    }
}
