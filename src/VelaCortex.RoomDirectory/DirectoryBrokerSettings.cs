/*
 * Turns the section "Broker" into a DirectoryBroker, keeping no state: blank entries fall back to
 * defaults, while a port or encryption flag that does not parse throws, naming its key.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace VelaCortex.RoomDirectory;

/// <summary>The section "Broker" as the stand-alone directory reads it: the headsets' keys, with 127.0.0.1:1883 by default.</summary>
public static class DirectoryBrokerSettings
{
    /// <exception cref="DirectorySettingsException">The port is no port number.</exception>
    public static DirectoryBroker Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection("Broker");
        var host = string.IsNullOrWhiteSpace(section["Host"]) ? "127.0.0.1" : section["Host"]!.Trim();
        var portText = section["Port"];
        // A port written in the host wins over Broker:Port: "broker:8883" gives host "broker" and
        // port text "8883". Only a lone colon splits, so an IPv6 address such as "::1" stays
        // whole.
        var colon = host.LastIndexOf(':');
        if (colon > 0 && host.IndexOf(':', StringComparison.Ordinal) == colon)
        {
            portText = host[(colon + 1)..];
            host = host[..colon];
        }

        var port = 1883;
        // Blank text skips the parse and keeps 1883; NumberStyles.None admits digits only, so
        // "+1883" or " 1883" is refused.
        if (!string.IsNullOrWhiteSpace(portText)
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            throw new DirectorySettingsException("Broker:Port", $"'{portText.Trim()}' is not a port number (1 to 65535).");
        }

        var encrypted = section["Encrypted"];
        if (!string.IsNullOrWhiteSpace(encrypted) && !bool.TryParse(encrypted, out _))
        {
            throw new DirectorySettingsException("Broker:Encrypted", $"'{encrypted.Trim()}' is not true or false.");
        }

        // Unlike the user name, the password is not trimmed, as spaces can belong to it. The flag
        // was checked above, so bool.Parse cannot throw.
        return new DirectoryBroker(
            host,
            port,
            string.IsNullOrWhiteSpace(section["User"]) ? null : section["User"]!.Trim(),
            string.IsNullOrEmpty(section["Password"]) ? null : section["Password"],
            !string.IsNullOrWhiteSpace(encrypted) && bool.Parse(encrypted));
    }
}
