using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Broker;

/// <summary>The desktop's stand-in for the voice chat's peer-to-peer client: it records and logs its starts.</summary>
public sealed class DesktopNetworkingClient(EngineLog log) : INetworkingClient
{
    public string? HostAddress { get; set; }

    public int StartCount { get; private set; }

    public void StartClient()
    {
        StartCount++;
        log.Info($"Networking: client started for host {HostAddress ?? "(none)"}.");
    }
}
