using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VelaCortex.Benchmarks;

/// <summary>A loopback port that nothing listened on a moment ago, for a benchmark's own broker.</summary>
internal static class FreePort
{
    public static string Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }
}
