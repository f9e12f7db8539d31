namespace VelaCortex.Desktop.Configuration;

/// <summary>The program's short command-line switches and the settings they set.</summary>
public static class CommandLineSwitches
{
    /// <summary>Switch → configuration key.</summary>
    public static readonly IDictionary<string, string> Mappings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--role"] = "Classroom:Role",
        ["--room"] = "Classroom:Room",
        ["--headless"] = "Headless:Enabled",
        ["--frame-rate"] = "Headless:FrameRate",
        ["--frames"] = "Run:Frames",
        ["--seconds"] = "Run:Seconds",
        ["--screenshot"] = "Run:Screenshot",
        ["--snapshot"] = "Run:Snapshot",
        ["--left-handed"] = "Hands:LeftHanded",
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--device-id"] = "Device:Id",
        ["--broker"] = "Broker:Host",
        ["--user"] = "Broker:User",
        ["--headsets"] = "Load:Headsets",
        ["--rooms"] = "Load:Rooms",
    };

    private static readonly HashSet<string> Flags = new(StringComparer.OrdinalIgnoreCase) { "--headless", "--left-handed" };

    /// <summary>
    /// Gives flags written alone ("--headless") the value true, so the next switch is not read as their value;
    /// "--uncapped" becomes a window frame rate of 0.
    /// </summary>
    public static string[] Normalize(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new List<string>(args.Count + 4);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (string.Equals(arg, "--uncapped", StringComparison.OrdinalIgnoreCase))
            {
                result.Add("--Window:FrameRate=0");
                continue;
            }

            result.Add(arg);
            var nextIsValue = i + 1 < args.Count && bool.TryParse(args[i + 1], out _);
            if (Flags.Contains(arg) && !nextIsValue)
            {
                result.Add("true");
            }
        }

        return [.. result];
    }
}
