using VelaCortex.Classroom.Messaging;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Configuration;

/// <summary>
/// Every setting of the desktop program, read and checked once at start: from appsettings.json beside the program, then
/// environment variables with the prefix "VELACORTEX_" (":" written as "__"), then the command line; a later source wins.
/// The host passes this object on; nothing reads a setting anywhere else.
/// </summary>
/// <remarks>
/// Adding a setting is a change in one place: a property here (or in a section such as <see cref="BrokerConfiguration"/>)
/// with its [Setting] declaration and its default. Reading it from every source, checking it, refusing unknown keys and
/// <c>--help</c> all follow from that declaration. Then give it its row in the README's settings table, which a test holds
/// to this list.
/// </remarks>
public sealed record DesktopSettings
{
    public const string EnvironmentPrefix = SettingSources.EnvironmentPrefix;
    public const int ExitCodeBadSetting = SettingSources.ExitCodeBadSetting;

    /// <summary>Where Debian's pocketsphinx-en-us puts its model.</summary>
    public const string DefaultVoiceModelDirectory = "/usr/share/pocketsphinx/model/en-us";

    [Setting("Classroom:Role", "teacher or student", Switch = "--role")]
    public ClassroomRole Role { get; init; } = ClassroomRole.Teacher;

    [Setting("Classroom:Room", "the room identifier (one topic level: no '/', '+', '#'; on RabbitMQ (Broker:Kind) no '.')", Switch = "--room")]
    public string Room { get; init; } = MqttTopics.DefaultRoom;

    /// <summary>The headset's display name; after loading, the given one, else the login name, else the role's word.</summary>
    [Setting("Classroom:Name", "the headset's display name, on its avatar, the roster and the voice chat; none: the user's login name", Switch = "--name")]
    public string? Name { get; init; }

    /// <summary>Where the headset stands at start; null: the teacher's place (a program run gives each student one of its own).</summary>
    [Setting("Classroom:Place", "where the headset stands at start: 0 the teacher's place behind the model, 1 and up the students' places round it; none: the teacher's place for the teacher, one by instance for a student", Switch = "--place", Minimum = 0, Maximum = StartPlaces.Count)]
    public int? Place { get; init; }

    [Setting("Classroom:CatchUp", "the teacher keeps the lesson's state on the room's /state topic for students who enter late")]
    public bool CatchUp { get; init; } = true;

    /// <summary>Seconds after which the teacher sends the unchanged lesson state again; 0 only on change.</summary>
    [Setting("Classroom:StateRefreshSeconds", "the teacher sends the unchanged lesson state again after so many seconds, for a RabbitMQ cluster, whose nodes keep retained messages to themselves; 0: only on change", Minimum = 0, Maximum = 3600)]
    public double StateRefreshSeconds { get; init; }

    [SettingSection(BrokerConfiguration.Section)]
    public BrokerConfiguration Broker { get; init; } = new();

    [Setting("Hands:LeftHanded", "the mouse moves the left hand", Switch = "--left-handed")]
    public bool LeftHanded { get; init; }

    [Setting("Window:Width", "window width", Switch = "--width", Minimum = 320, Maximum = 7680)]
    public int WindowWidth { get; init; } = 1280;

    [Setting("Window:Height", "window height", Switch = "--height", Minimum = 200, Maximum = 4320)]
    public int WindowHeight { get; init; } = 720;

    /// <summary>4x multisampling: smoother edges, but under software rendering (Mesa's llvmpipe) it costs much of the frame.</summary>
    [Setting("Window:Multisampling", "4x multisampling of the window's edges; off by default, as under software rendering (llvmpipe) it costs much of the frame rate")]
    public bool Multisampling { get; init; }

    /// <summary>Frames per second of a windowed run; 0 draws as fast as the machine can (the frame-rate measurement).</summary>
    [Setting("Window:FrameRate", "frame cap; 0 runs uncapped and logs the average frame rate at exit", PresetSwitch = "--uncapped", PresetValue = "0", Minimum = 0, Maximum = 1000)]
    public int WindowFrameRate { get; init; } = 90;

    /// <summary>Students whose views join the teacher's in one window; 0 for the one headset's own window.</summary>
    [Setting("Window:Classroom", "the class in one window: the teacher's view and so many students' views, each a headset of its own", Switch = "--classroom", Minimum = 0, Maximum = 8)]
    public int ClassroomStudents { get; init; }

    [Setting("Headless:Enabled", "run without a window", Switch = "--headless")]
    public bool Headless { get; init; }

    [Setting("Headless:FrameRate", "frames per second of a headless run", Switch = "--frame-rate", Minimum = 1, Maximum = 1000)]
    public int HeadlessFrameRate { get; init; } = 72;

    /// <summary>Stops the run after this many frames; null runs on.</summary>
    [Setting("Run:Frames", "end the run after so many frames", Switch = "--frames", Minimum = 1)]
    public long? Frames { get; init; }

    /// <summary>Stops the run after this many seconds of frame time; null runs on.</summary>
    [Setting("Run:Seconds", "end the run after so many seconds", Switch = "--seconds", Minimum = 0.001, Maximum = 1e7)]
    public double? Seconds { get; init; }

    [Setting("Run:Screenshot", "save the window as PNG after the last frame", Switch = "--screenshot")]
    public string? ScreenshotPath { get; init; }

    [Setting("Run:Snapshot", "write the scene's state as JSON at the end", Switch = "--snapshot")]
    public string? SnapshotPath { get; init; }

    [Setting("Run:ScreenTrace", "append the screen's state to this file after every frame: wall-clock time in Unix milliseconds, playing, paused, ended or none, the clip's position and name", Switch = "--screen-trace")]
    public string? ScreenTracePath { get; init; }

    /// <summary>How many headless headsets this process runs, each with its own scene and broker connection (a load run).</summary>
    [Setting("Load:Headsets", "a load run: so many headless headsets in this process, each with its own scene and broker connection", Switch = "--headsets", Minimum = 1, Maximum = 10000)]
    public int Headsets { get; init; } = 1;

    /// <summary>How many rooms a load run's headsets are spread over.</summary>
    [Setting("Load:Rooms", "rooms a load run spreads its headsets over (room01_ROOM, room02_ROOM, ..., as the room directory names rooms of ids 01, 02, ... and name ROOM); with the teacher role each room's first headset teaches", Switch = "--rooms", Minimum = 1, Maximum = 1000)]
    public int Rooms { get; init; } = 1;

    [Setting("Lesson:Record", "record the room's lesson into this file while the headset runs", Switch = "--record")]
    public string? RecordPath { get; init; }

    /// <summary>A recorded lesson to replay into the room as its teacher; the headset itself then takes part as a student.</summary>
    [Setting("Lesson:Replay", "replay this recorded lesson into the room as its teacher; the headset joins as a student", Switch = "--replay")]
    public string? ReplayPath { get; init; }

    [Setting("Lesson:StaleAfterMinutes", "a lesson state made longer ago is not shown to a student entering the room (its teacher left long ago), nor taken up by a teacher", Minimum = 1, Maximum = 525600)]
    public double StaleAfterMinutes { get; init; } = 120;

    [Setting("Lesson:Speed", "lesson seconds per second of a replay", Switch = "--speed", Minimum = 0.01, Maximum = 1000)]
    public double ReplaySpeed { get; init; } = 1;

    /// <summary>Overrides the derived device identifier when set.</summary>
    [Setting("Device:Id", "the headset's identifier (the broker client identifier); derived when not set", Switch = "--device-id")]
    public string? DeviceId { get; init; }

    [SettingSection(VoiceChatConfiguration.Section)]
    public VoiceChatConfiguration VoiceChat { get; init; } = new();

    [SettingSection(RoomDirectoryConfiguration.Section)]
    public RoomDirectoryConfiguration RoomDirectory { get; init; } = new();

    /// <summary>The rooms the directory lists; read at start only when this program may host the embedded broker.</summary>
    public IReadOnlyList<DirectoryRoom> DirectoryRooms { get; init; } = [];

    /// <summary>Spoken commands are heard from this sound file instead of the default capture device.</summary>
    [Setting("Voice:InputWav", "hear every spoken command from this sound file instead of the default microphone", Switch = "--voice-wav")]
    public string? VoiceInputFile { get; init; }

    /// <summary>The pocketsphinx model's directory: its acoustic model "en-us" and dictionary "cmudict-en-us.dict".</summary>
    [Setting("Voice:Model", "the pocketsphinx model's directory (acoustic model en-us, dictionary cmudict-en-us.dict)")]
    public string VoiceModelDirectory { get; init; } = DefaultVoiceModelDirectory;

    /// <summary>The headset model that the simulated XR runtime reports.</summary>
    [Setting("Xr:Headset", "the headset model the simulated XR runtime reports (quest2 is reported as code 9)")]
    public XrHeadset Headset { get; init; } = XrHeadset.Desktop;

    /// <summary>Whether the simulated XR runtime lets the program turn the view, as the teacher's "look here" does.</summary>
    [Setting("Xr:TurnView", "the program may turn the user's view, as the teacher's \"look here\" does; false, as on a runtime that turns it only with the head: an arrow at the edge of the view points to the spot")]
    public bool TurnView { get; init; } = true;

    /// <summary>What passthrough shows behind the scene: a capture device or a video file standing in for one; none when null.</summary>
    /// <remarks>Unset: the first capture device, if any; "none": no camera. A named device or file must exist.</remarks>
    [Setting("Passthrough:Camera", "what passthrough shows behind the scene: a capture device or a stand-in video file, or none")]
    public string? PassthroughCamera { get; init; }

    public bool IsTeacher => Role == ClassroomRole.Teacher;

    /// <summary>Every setting declared here and in the sections.</summary>
    public static SettingCatalog Catalog => SettingCatalog.Of<DesktopSettings>();

    /// <summary>Reads and checks every setting from the three sources.</summary>
    /// <param name="args">Command-line arguments: the short switches or any setting as --Section:Key=value.</param>
    /// <param name="environment">Environment variables; the process's own when null.</param>
    /// <param name="baseDirectory">Where appsettings.json lies; the program's directory when null.</param>
    /// <exception cref="SettingsException">A setting is unknown or has a value the program cannot run with.</exception>
    public static DesktopSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? baseDirectory = null)
        => Catalog.Build<DesktopSettings>(SettingSources.Read(Catalog, args, environment, baseDirectory)).Checked();

    /// <summary>Reads and checks settings given by key, e.g. by a test or a benchmark; every other setting keeps its default.</summary>
    /// <exception cref="SettingsException">A setting is unknown or has a value the program cannot run with.</exception>
    public static DesktopSettings FromValues(IReadOnlyDictionary<string, string?> values)
        => Catalog.Build<DesktopSettings>(SettingSources.FromValues(Catalog, values)).Checked();

    private static string? CameraOf(string? setting)
    {
        if (setting is null)
        {
            return Directory.Exists("/dev") ? Directory.EnumerateFiles("/dev", "video*").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        }

        if (setting.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // A device node counts as an existing file.
        return File.Exists(setting)
            ? setting
            : throw new SettingsException("Passthrough:Camera", $"'{setting}' is neither a capture device nor a video file (or 'none').");
    }

    /// <summary>The checks that look at a value's content beyond its type, and the broker's host and port worked out once.</summary>
    private DesktopSettings Checked()
    {
        // A room is one topic level: a "/" or a wildcard would reach other rooms' topics.
        if (!MqttTopics.IsRoomIdentifier(Room))
        {
            throw new SettingsException("Classroom:Room", $"'{Room}' is no room identifier: it may not contain '/', '+', '#' or control characters.");
        }

        if (BrokerRoomRule.Refusal(Broker.Kind, Room) is { } refusal)
        {
            throw new SettingsException("Classroom:Room", refusal);
        }

        if (Name is { } name && !HeadsetName.IsValid(name))
        {
            throw new SettingsException("Classroom:Name", $"'{name}' is no display name: at most {HeadsetName.MaximumLength} characters, not blank, no control characters.");
        }

        if (ClassroomStudents > 0 && (Headless || Headsets > 1))
        {
            throw new SettingsException("Window:Classroom", "the class in one window needs the window: no --headless, no --headsets.");
        }

        if (Headsets > 1 && !Headless)
        {
            throw new SettingsException("Load:Headsets", "several headsets run only headless (--headless).");
        }

        if (Rooms > Headsets)
        {
            throw new SettingsException("Load:Rooms", $"{Rooms} rooms for {Headsets} headsets: a room needs at least one headset.");
        }

        if (VoiceInputFile is { } utterance && !File.Exists(utterance))
        {
            throw new SettingsException("Voice:InputWav", $"there is no file '{utterance}'.");
        }

        // Without the speech packages the default directory is missing and only typed commands work; a chosen one must exist.
        if (VoiceModelDirectory != DefaultVoiceModelDirectory && !Directory.Exists(VoiceModelDirectory))
        {
            throw new SettingsException("Voice:Model", $"there is no directory '{VoiceModelDirectory}'.");
        }

        var broker = Broker.Checked();
        return this with
        {
            Broker = broker,
            VoiceChat = VoiceChat.Checked(),
            PassthroughCamera = CameraOf(PassthroughCamera),
            Name = Name?.Trim() ?? HeadsetName.Default(Environment.UserName, IsTeacher),
            DirectoryRooms = broker.Host is null ? RoomDirectory.ReadRooms(broker.Kind) : [],
        };
    }
}
