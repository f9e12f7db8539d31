using VelaCortex.Classroom.Platform;

namespace VelaCortex.Benchmarks;

internal sealed class MessagingSilentClientFactory : IMqttClientFactory
{
    public MessagingSilentClient Client { get; } = new();

    public IMqttClient Create(string host, int port, bool secure) => Client;
}
