using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

public sealed class MqttNetClientFactory(EngineLog log) : IMqttClientFactory
{
    public IMqttClient Create(string host, int port, bool secure) => MqttNetClient.Create(host, port, secure, log);
}
