using System.Globalization;
using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Desktop.Tests;

/// <summary>
/// Command lines of the headsets a test starts: one that names no broker port gets a free one, so that it never meets the
/// broker of whatever else runs on this machine on the default port.
/// </summary>
internal static class OwnBrokerPort
{
    public static List<string> Added(IEnumerable<string> args)
    {
        List<string> arguments = [.. args];
        if (!arguments.Exists(a => a.StartsWith("--Broker:Port", StringComparison.OrdinalIgnoreCase)))
        {
            arguments.Add("--Broker:Port=" + FreePort.Next().ToString(CultureInfo.InvariantCulture));
        }

        return arguments;
    }

    /// <summary>A headset's settings from <paramref name="args"/> alone (no environment, no settings file), on a port of its own.</summary>
    public static DesktopSettings Settings(params string[] args) => DesktopSettings.Load(Added(args), new Dictionary<string, string?>(), Path.GetTempPath());
}
