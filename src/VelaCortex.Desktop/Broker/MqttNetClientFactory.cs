using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// Creates the MQTTnet client, whose link retries, pings and times out on <paramref name="time"/>; a secure one is
/// checked as <paramref name="tls"/> says.
/// </summary>
public sealed class MqttNetClientFactory(EngineLog log, TimeProvider time, BrokerTls? tls = null) : IMqttClientFactory
{
    public IMqttClient Create(string host, int port, bool secure) => new MqttNetClient(host, port, secure, log, tls, time);
}
