using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace VelaCortex.Desktop.Configuration;

/// <summary>
/// The desktop program's settings, from appsettings.json beside the program, then environment variables with the prefix
/// "VELACORTEX_" (":" written as "__"), then the command line; a later source wins.
/// </summary>
public sealed record DesktopSettings
{
    public const string EnvironmentPrefix = "VELACORTEX_";
    public const int ExitCodeBadSetting = 2;

    public ClassroomRole Role { get; init; } = ClassroomRole.Teacher;

    public string Room { get; init; } = "room00_qor";

    public bool LeftHanded { get; init; }

    public bool Headless { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>Frames per second of a windowed run; 0 draws as fast as the machine can (the frame-rate measurement).</summary>
    public int WindowFrameRate { get; init; } = 90;

    public int HeadlessFrameRate { get; init; } = 72;

    /// <summary>Stops the run after this many frames; null runs on.</summary>
    public long? Frames { get; init; }

    /// <summary>Stops the run after this many seconds of frame time; null runs on.</summary>
    public double? Seconds { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? SnapshotPath { get; init; }

    /// <summary>How many headless headsets this process runs, each with its own scene and broker connection (a load run).</summary>
    public int Headsets { get; init; } = 1;

    /// <summary>How many rooms a load run's headsets are spread over.</summary>
    public int Rooms { get; init; } = 1;

    /// <summary>Overrides the derived device identifier when set.</summary>
    public string? DeviceId { get; init; }

    /// <summary>Every setting, including the "Broker" section that the broker adapter reads for itself.</summary>
    public required IConfiguration Configuration { get; init; }

    public bool IsTeacher => Role == ClassroomRole.Teacher;

    /// <summary>Reads and checks every setting.</summary>
    /// <param name="args">Command-line arguments: the short switches below or any key as --Section:Key=value.</param>
    /// <param name="environment">Environment variables; the process's own when null.</param>
    /// <param name="baseDirectory">Where appsettings.json lies; the program's directory when null.</param>
    /// <exception cref="SettingsException">A setting has a value the program cannot run with.</exception>
    public static DesktopSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddInMemoryCollection(FromEnvironment(environment ?? ProcessEnvironment()))
            .AddCommandLine(CommandLineSwitches.Normalize(args), CommandLineSwitches.Mappings)
            .Build();
        return FromConfiguration(configuration);
    }

    public static DesktopSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var reader = new SettingReader(configuration);
        BrokerAddress.Check(configuration);
        var settings = new DesktopSettings
        {
            Configuration = configuration,
            Role = reader.Role("Classroom:Role", ClassroomRole.Teacher),
            Room = reader.RoomIdentifier("Classroom:Room", "room00_qor"),
            LeftHanded = reader.Flag("Hands:LeftHanded"),
            Headless = reader.Flag("Headless:Enabled"),
            WindowWidth = reader.Integer("Window:Width", 1280, 320, 7680),
            WindowHeight = reader.Integer("Window:Height", 720, 200, 4320),
            WindowFrameRate = reader.Integer("Window:FrameRate", 90, 0, 1000),
            HeadlessFrameRate = reader.Integer("Headless:FrameRate", 72, 1, 1000),
            Frames = reader.OptionalInteger("Run:Frames", 1, long.MaxValue),
            Seconds = reader.OptionalNumber("Run:Seconds", 0.001, 1e7),
            ScreenshotPath = reader.Text("Run:Screenshot"),
            SnapshotPath = reader.Text("Run:Snapshot"),
            DeviceId = reader.Text("Device:Id"),
            Headsets = reader.Integer("Load:Headsets", 1, 1, 10000),
            Rooms = reader.Integer("Load:Rooms", 1, 1, 1000),
        };
        if (settings.Headsets > 1 && !settings.Headless)
        {
            throw new SettingsException("Load:Headsets", "several headsets run only headless (--headless).");
        }

        return settings.Rooms <= settings.Headsets
            ? settings
            : throw new SettingsException("Load:Rooms", $"{settings.Rooms} rooms for {settings.Headsets} headsets: a room needs at least one headset.");
    }

    private static Dictionary<string, string?> FromEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                settings[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            }
        }

        return settings;
    }

    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var variables = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            variables[(string)entry.Key] = entry.Value as string;
        }

        return variables;
    }

    private readonly struct SettingReader(IConfiguration configuration)
    {
        public string? Text(string key)
        {
            var value = configuration[key];
            return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
        }

        public ClassroomRole Role(string key, ClassroomRole fallback)
            => Text(key)?.ToLowerInvariant() switch
            {
                null => fallback,
                "teacher" => ClassroomRole.Teacher,
                "student" => ClassroomRole.Student,
                var other => throw new SettingsException(key, $"unknown role '{other}' (teacher or student)."),
            };

        /// <summary>
        /// A room is one topic level: a "/" or a wildcard would reach other rooms' topics, and a clustered RabbitMQ turns a
        /// "." into a level separator, which splits the room's topics from everyone else's.
        /// </summary>
        public string RoomIdentifier(string key, string fallback)
        {
            var value = Text(key);
            if (value is null)
            {
                return fallback;
            }

            return value.AsSpan().IndexOfAny("/+#.") < 0 && !value.Any(char.IsControl)
                ? value
                : throw new SettingsException(key, $"'{value}' is no room identifier: it may not contain '/', '+', '#', '.' or control characters.");
        }

        public bool Flag(string key)
        {
            var value = Text(key);
            if (value is null)
            {
                return false;
            }

            return bool.TryParse(value, out var flag) ? flag : throw new SettingsException(key, $"'{value}' is not true or false.");
        }

        public int Integer(string key, int fallback, int min, int max)
            => (int)(OptionalInteger(key, min, max) ?? fallback);

        public long? OptionalInteger(string key, long min, long max)
        {
            var value = Text(key);
            if (value is null)
            {
                return null;
            }

            if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                throw new SettingsException(key, $"'{value}' is not a whole number.");
            }

            return number >= min && number <= max ? number : throw new SettingsException(key, $"{number} is out of range ({min} to {max}).");
        }

        public double? OptionalNumber(string key, double min, double max)
        {
            var value = Text(key);
            if (value is null)
            {
                return null;
            }

            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
            {
                throw new SettingsException(key, $"'{value}' is not a number.");
            }

            return number >= min && number <= max ? number : throw new SettingsException(key, $"{value} is out of range ({min} to {max}).");
        }
    }
}
