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
    }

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
        var settings = DesktopSettings.Load(
            ["--headless", "--left-handed", "--role", "student", "--frames", "10", "--seconds", "2.5", "--snapshot", "s.json",
             "--screenshot", "x.png", "--broker", "127.0.0.1:1884", "--user", "alice", "--Device:Id=dev-7"],
            NoEnvironment, _directory);

        Assert.True(settings.Headless);
        Assert.True(settings.LeftHanded);
        Assert.Equal(ClassroomRole.Student, settings.Role);
        Assert.Equal(10, settings.Frames);
        Assert.Equal(2.5, settings.Seconds);
        Assert.Equal("s.json", settings.SnapshotPath);
        Assert.Equal("x.png", settings.ScreenshotPath);
        Assert.Equal("127.0.0.1:1884", settings.Configuration["Broker:Host"]);
        Assert.Equal("alice", settings.Configuration["Broker:User"]);
        Assert.Equal("dev-7", settings.DeviceId);
    }

    [Fact]
    public void Uncapped_draws_as_fast_as_possible()
        => Assert.Equal(0, DesktopSettings.Load(["--uncapped"], NoEnvironment, _directory).WindowFrameRate);

    [Theory]
    [InlineData("Classroom:Role", "--role", "principal")]
    [InlineData("Classroom:Room", "--room", "room01/holo")]
    [InlineData("Classroom:Room", "--room", "+")]
    [InlineData("Classroom:Room", "--room", "room#")]
    [InlineData("Classroom:Room", "--room", "room.1")]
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
    public void A_bad_value_names_its_setting(string setting, string option, string value)
    {
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load([option, value], NoEnvironment, _directory));

        Assert.Equal(setting, error.Setting);
        Assert.Contains($"'{setting}'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--role", "principal", "Classroom:Role")]
    [InlineData("--broker", "localhost:99999", "Broker:Host")]
    [InlineData("--frame-rate", "abc", "Headless:FrameRate")]
    public async Task The_program_stops_with_exit_status_2_and_names_the_setting(string option, string value, string setting)
    {
        var run = await ProgramRun.StartAsync(["--headless", "--frames", "1", option, value]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(setting, run.StandardError, StringComparison.Ordinal);
    }
}
