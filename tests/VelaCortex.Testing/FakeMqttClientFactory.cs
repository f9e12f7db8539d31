using VelaCortex.Classroom.Platform;

namespace VelaCortex.Testing;

public sealed class FakeMqttClientFactory : IMqttClientFactory
{
    public List<FakeMqttClient> Created { get; } = [];

    /// <summary>Thrown by the next creation when set.</summary>
    public Exception? CreationError { get; set; }

    /// <summary>The answer that every new client gives to its connects.</summary>
    public Func<bool> Answer { get; set; } = () => true;

    /// <summary>The reason every new client's refusals give.</summary>
    public MqttConnectProblem Refusal { get; set; } = MqttConnectProblem.Refused;

    public FakeMqttClient Last => Created[^1];

    public IMqttClient Create(string host, int port, bool secure)
    {
        if (CreationError is not null)
        {
            throw CreationError;
        }

        var client = new FakeMqttClient(host, port, secure) { Answer = Answer, Refusal = Refusal };
        Created.Add(client);
        return client;
    }
}
