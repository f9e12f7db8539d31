namespace VelaCortex.Classroom.Platform;

/// <summary>Creates the broker connection's client; creation may fail, for instance on a host name that does not resolve.</summary>
public interface IMqttClientFactory
{
    /// <param name="secure">TLS with the platform's default certificate checks.</param>
    IMqttClient Create(string host, int port, bool secure);
}
