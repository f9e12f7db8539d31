using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-settings-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Defaults_apply_when_nothing_is_set()
    {
        var settings = DesktopSettings.Load([], NoEnvironment, _directory);

        Assert.Equal(ClassroomRole.Teacher, settings.Role);
        Assert.Equal("room00_qor", settings.Room);
        Assert.False(settings.LeftHanded);
        Assert.False(settings.Headless);
        Assert.Equal((1280, 720), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(72, settings.HeadlessFrameRate);
        Assert.Null(settings.DeviceId);
        Assert.Null(settings.VoiceInputFile);
        Assert.Equal("/usr/share/pocketsphinx/model/en-us", settings.VoiceModelDirectory);
        Assert.Equal(HeadsetName.Default(Environment.UserName, teacher: true), settings.Name);
    }

    [Theory]
    [InlineData("alice", true, "alice")]
    [InlineData("  bob ", false, "bob")]
    [InlineData("", true, "Teacher")]
    [InlineData("   ", false, "Student")]
    [InlineData(null, false, "Student")]
    [InlineData("a\tb", false, "Student")]
    [InlineData("login-name-of-much-more-than-32-chars", true, "Teacher")]
    public void The_default_name_is_the_login_name_when_it_makes_one_else_the_roles_word(string? login, bool teacher, string expected)
        => Assert.Equal(expected, HeadsetName.Default(login, teacher));

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"),
            """{ "Classroom": { "Role": "student", "Room": "room01_file" }, "Headless": { "FrameRate": 30 }, "Window": { "Width": 1600 } }""");
        var environment = new Dictionary<string, string?>
        {
            ["VELACORTEX_Classroom__Room"] = "room02_env",
            ["VELACORTEX_Headless__FrameRate"] = "60",
            ["OTHER_Classroom__Room"] = "ignored",
        };

        var settings = DesktopSettings.Load(["--room", "room03_cli"], environment, _directory);

        Assert.Equal(ClassroomRole.Student, settings.Role);
        Assert.Equal("room03_cli", settings.Room);
        Assert.Equal(60, settings.HeadlessFrameRate);
        Assert.Equal(1600, settings.WindowWidth);
    }

    [Fact]
    public void Short_switches_set_their_settings_and_flags_stand_alone()
    {
        var utterance = Path.Combine(_directory, "utterance.wav");
        File.WriteAllBytes(utterance, []);
        var settings = DesktopSettings.Load(
            ["--headless", "--left-handed", "--role", "student", "--frames", "10", "--seconds", "2.5", "--snapshot", "s.json",
             "--screenshot", "x.png", "--broker", "127.0.0.1:1884", "--user", "alice", "--Device:Id=dev-7", "--voice-wav", utterance,
             "--name", " Alice Smith "],
            NoEnvironment, _directory);

        Assert.True(settings.Headless);
        Assert.True(settings.LeftHanded);
        Assert.Equal(ClassroomRole.Student, settings.Role);
        Assert.Equal(10, settings.Frames);
        Assert.Equal(2.5, settings.Seconds);
        Assert.Equal("s.json", settings.SnapshotPath);
        Assert.Equal("x.png", settings.ScreenshotPath);
        Assert.Equal(("127.0.0.1", 1884, "alice"), (settings.Broker.Host, settings.Broker.Port, settings.Broker.UserName));
        Assert.Equal("dev-7", settings.DeviceId);
        Assert.Equal(utterance, settings.VoiceInputFile);
        Assert.Equal("Alice Smith", settings.Name);
    }

    [Fact]
    public void Uncapped_draws_as_fast_as_possible()
        => Assert.Equal(0, DesktopSettings.Load(["--uncapped"], NoEnvironment, _directory).WindowFrameRate);

    [Fact]
    public void The_passthrough_camera_is_an_existing_device_or_file_or_none()
    {
        var standIn = Path.Combine(_directory, "room.mp4");
        File.WriteAllBytes(standIn, [0]);

        Assert.Equal(standIn, DesktopSettings.Load(["--Passthrough:Camera", standIn], NoEnvironment, _directory).PassthroughCamera);
        Assert.Null(DesktopSettings.Load(["--Passthrough:Camera", "none"], NoEnvironment, _directory).PassthroughCamera);
    }

    [Theory]
    [InlineData("Classroom:Role", "--role", "principal")]
    [InlineData("Classroom:Room", "--room", "room01/holo")]
    [InlineData("Classroom:Room", "--room", "+")]
    [InlineData("Classroom:Room", "--room", "room#")]
    [InlineData("Broker:Host", "--broker", "localhost:70000")]
    [InlineData("Broker:Host", "--broker", "localhost:0")]
    [InlineData("Broker:Host", "--broker", "localhost:abc")]
    [InlineData("Broker:Port", "--Broker:Port", "-5")]
    [InlineData("Headless:FrameRate", "--frame-rate", "0")]
    [InlineData("Headless:FrameRate", "--frame-rate", "fast")]
    [InlineData("Run:Frames", "--frames", "ten")]
    [InlineData("Run:Seconds", "--seconds", "-1")]
    [InlineData("Window:Width", "--width", "12")]
    [InlineData("Hands:LeftHanded", "--Hands:LeftHanded", "maybe")]
    [InlineData("Broker:TimeoutMs", "--Broker:TimeoutMs", "abc")]
    [InlineData("Broker:ConnectionDelayMs", "--Broker:ConnectionDelayMs", "-1")]
    [InlineData("Broker:Encrypted", "--Broker:Encrypted", "yes")]
    [InlineData("Directory:HeartbeatSeconds", "--Directory:HeartbeatSeconds", "0")]
    [InlineData("Directory:MissedHeartbeats", "--Directory:MissedHeartbeats", "0")]
    [InlineData("Directory:RoomsFile", "--Directory:RoomsFile", "/nonexistent/rooms.json")]
    [InlineData("Xr:Headset", "--Xr:Headset", "quest3")]
    [InlineData("Passthrough:Camera", "--Passthrough:Camera", "/nowhere/video9")]
    [InlineData("Voice:InputWav", "--voice-wav", "/no/such/utterance.wav")]
    [InlineData("Voice:Model", "--Voice:Model", "/no/such/model")]
    [InlineData("Classroom:Name", "--name", "a name of more than thirty-two characters")]
    [InlineData("Classroom:Name", "--name", "tab\tinside")]
    public void A_bad_value_names_its_setting(string setting, string option, string value)
    {
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load([option, value], NoEnvironment, _directory));

        Assert.Equal(setting, error.Setting);
        Assert.Contains($"'{setting}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_room_with_a_dot_is_refused_at_start_only_on_RabbitMQ_naming_its_rule()
    {
        Assert.Equal("room.1", DesktopSettings.Load(["--room", "room.1"], NoEnvironment, _directory).Room);

        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load(["--room", "room.1", "--Broker:Kind=rabbitmq"], NoEnvironment, _directory));
        Assert.Equal("Classroom:Room", error.Setting);
        Assert.Contains("'room.1' cannot be a room on RabbitMQ (Broker:Kind rabbitmq): its MQTT plugin maps '.' to a topic level separator.", error.Message, StringComparison.Ordinal);
        Assert.Equal("room_1", DesktopSettings.Load(["--room", "room_1", "--Broker:Kind=rabbitmq"], NoEnvironment, _directory).Room);
    }

    [Fact]
    public void The_rooms_file_is_read_only_where_the_program_may_host_the_embedded_broker()
    {
        var embedded = DesktopSettings.Load([], NoEnvironment, _directory);
        Assert.Equal(["room01_Anatomy", "room02_Neurology", "room03_Histology"], embedded.DirectoryRooms.Select(r => r.Identifier));

        var outside = DesktopSettings.Load(["--broker", "mosquitto.school", "--Directory:RoomsFile", "/nonexistent/rooms.json"], NoEnvironment, _directory);
        Assert.Empty(outside.DirectoryRooms);
    }

    [Theory]
    [InlineData("--bogus", new[] { "--bogus", "--role", "student" })]
    [InlineData("--rol", new[] { "--rol", "student" })]
    [InlineData("-x", new[] { "-x" })]
    [InlineData("extra", new[] { "--role", "student", "extra" })]
    [InlineData("Broker:Prot", new[] { "--Broker:Prot=1884" })]
    [InlineData("Classroom:Role", new[] { "--role" })]
    [InlineData("Classroom:Room", new[] { "--room", "--headless" })]
    [InlineData("Window:FrameRate", new[] { "--uncapped=5" })]
    public void Unknown_switches_stray_arguments_and_missing_values_are_refused(string named, string[] args)
    {
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load(args, NoEnvironment, _directory));

        Assert.Equal(named, error.Setting);
        Assert.Contains($"'{named}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_setting_in_the_file_or_the_environment_is_refused_with_its_source()
    {
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"), """{ "Broker": { "Prot": 1884 } }""");
        var fromFile = Assert.Throws<SettingsException>(() => DesktopSettings.Load([], NoEnvironment, _directory));
        Assert.Equal("Broker:Prot", fromFile.Setting);
        Assert.Contains("appsettings.json", fromFile.Message, StringComparison.Ordinal);

        File.Delete(Path.Combine(_directory, "appsettings.json"));
        var environment = new Dictionary<string, string?> { ["VELACORTEX_Clasroom__Role"] = "student" };
        var fromEnvironment = Assert.Throws<SettingsException>(() => DesktopSettings.Load([], environment, _directory));
        Assert.Equal("Clasroom:Role", fromEnvironment.Setting);
        Assert.Contains("VELACORTEX_Clasroom__Role", fromEnvironment.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_that_is_no_json_is_refused_naming_the_file()
    {
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"), """{ "Broker": """);

        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load([], NoEnvironment, _directory));

        Assert.Contains("appsettings.json", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--Broker:Password=hunter2", null)]
    [InlineData("--broker:password", "hunter2")]
    public void A_password_on_the_command_line_is_refused_and_told_where_it_goes(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load(args, NoEnvironment, _directory));

        Assert.Equal("Broker:Password", error.Setting);
        Assert.Contains("VELACORTEX_Broker__Password", error.Message, StringComparison.Ordinal);
        Assert.Contains("appsettings.json", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_password_comes_from_the_file_or_the_environment_and_keys_ignore_letter_case()
    {
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"), """{ "broker": { "password": " from file " } }""");
        Assert.Equal(" from file ", DesktopSettings.Load([], NoEnvironment, _directory).Broker.Password);

        var environment = new Dictionary<string, string?> { ["VELACORTEX_Broker__Password"] = "from env" };
        var settings = DesktopSettings.Load(["--headless", "false", "--broker:port=1884"], environment, _directory);
        Assert.Equal(("from env", 1884, false), (settings.Broker.Password, settings.Broker.Port, settings.Headless));
    }

    [Fact]
    public void Every_setting_and_switch_is_in_the_readme_table_and_nothing_else_is()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        var rows = readme.SkipWhile(l => !l.StartsWith("| Setting | Switch |", StringComparison.Ordinal)).Skip(2).TakeWhile(l => l.StartsWith('|')).ToList();
        var cells = rows.Select(r => r.Split('|', StringSplitOptions.TrimEntries)).ToList();
        var keys = cells.SelectMany(c => System.Text.RegularExpressions.Regex.Matches(c[1], "`([^`]+)`").Select(m => m.Groups[1].Value)).Order();
        var switches = cells.SelectMany(c => System.Text.RegularExpressions.Regex.Matches(c[2], "`(--[a-z-]+)`").Select(m => m.Groups[1].Value)).Order();

        Assert.Equal(DesktopSettings.Catalog.All.Select(s => s.Key).Order(), keys);
        Assert.Equal(DesktopSettings.Catalog.All.SelectMany(s => new[] { s.Switch, s.PresetSwitch }).OfType<string>().Order(), switches);
    }

    [Trait("Category", "Integration")]
    [Theory]
    [InlineData("Classroom:Role", new[] { "--role", "principal" })]
    [InlineData("Broker:Host", new[] { "--broker", "localhost:99999" })]
    [InlineData("Headless:FrameRate", new[] { "--frame-rate", "abc" })]
    [InlineData("Broker:TimeoutMs", new[] { "--Broker:TimeoutMs=abc" })]
    [InlineData("--bogus", new[] { "--bogus", "--role", "student" })]
    [InlineData("--rol", new[] { "--rol", "student" })]
    [InlineData("VELACORTEX_Broker__Password", new[] { "--Broker:Password=hunter2" })]
    public async Task The_program_stops_with_exit_status_2_naming_the_setting_and_showing_the_usage(string named, string[] args)
    {
        var run = await ProgramRun.StartAsync(["--headless", "--frames", "1", .. args]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Usage: VelaCortex", run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StandardError, StringComparison.Ordinal);
    }

    [Trait("Category", "Integration")]
    [Fact]
    public async Task Help_lists_every_setting_switch_and_key_and_exits_0()
    {
        var run = await ProgramRun.StartAsync(["--role", "student", "--help"]);

        Assert.Equal(0, run.ExitCode);
        Assert.All(DesktopSettings.Catalog.All, s => Assert.Contains(s.Key, run.StandardOutput, StringComparison.Ordinal));
        Assert.All(DesktopSettings.Catalog.All.Select(s => s.Switch).OfType<string>(), s => Assert.Contains(s, run.StandardOutput, StringComparison.Ordinal));
        Assert.Contains("pinch the dominant index finger", run.StandardOutput, StringComparison.Ordinal);
    }

    [Trait("Category", "Integration")]
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public async Task Without_a_display_a_windowed_run_says_so_in_one_line_and_exits_2(string display)
    {
        var run = await ProgramRun.StartAsync(["--frames", "1"], new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("No display", run.StandardError, StringComparison.Ordinal);
        Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "VelaCortex.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new DirectoryNotFoundException("The repository root (VelaCortex.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
