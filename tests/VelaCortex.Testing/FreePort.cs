using System.Net;
using System.Net.Sockets;

namespace VelaCortex.Testing;

/// <summary>Ports for a test's own broker or program, so runs on one machine never meet on the default port.</summary>
public static class FreePort
{
    /// <summary>A loopback port that nothing listened on a moment ago.</summary>
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
