using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace VelaCortex.Desktop.Configuration;

/// <summary>Checks the broker's address settings at start, so a bad port stops the program before it connects anywhere.</summary>
public static class BrokerAddress
{
    public const string HostKey = "Broker:Host";
    public const string PortKey = "Broker:Port";

    /// <exception cref="SettingsException">The host is malformed or a port is not a number from 1 to 65535.</exception>
    public static void Check(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var host = configuration[HostKey];
        if (!string.IsNullOrWhiteSpace(host))
        {
            var colon = host.LastIndexOf(':');
            if (colon == 0)
            {
                throw new SettingsException(HostKey, "a host name is needed before the port.");
            }

            if (colon > 0)
            {
                CheckPort(HostKey, host[(colon + 1)..]);
            }
        }

        var port = configuration[PortKey];
        if (!string.IsNullOrWhiteSpace(port))
        {
            CheckPort(PortKey, port);
        }
    }

    private static void CheckPort(string key, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            throw new SettingsException(key, $"port '{text}' is not a number.");
        }

        if (port is < 1 or > 65535)
        {
            throw new SettingsException(key, $"port {port} is out of range (1 to 65535).");
        }
    }
}
