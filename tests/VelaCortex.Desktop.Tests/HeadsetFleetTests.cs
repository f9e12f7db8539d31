using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests;

[Trait("Category", "Integration")]
public sealed class HeadsetFleetTests
{
    private static DesktopSettings Settings(params string[] args) => DesktopSettings.Load(args, new Dictionary<string, string?>(), Path.GetTempPath());

    [Theory]
    [InlineData(3, 1, "teacher", "room00_qor:T room00_qor:S room00_qor:S")]
    [InlineData(3, 1, "student", "room00_qor:S room00_qor:S room00_qor:S")]
    [InlineData(4, 2, "teacher", "room01_room00_qor:T room01_room00_qor:S room02_room00_qor:T room02_room00_qor:S")]
    [InlineData(5, 2, "teacher", "room01_room00_qor:T room01_room00_qor:S room01_room00_qor:S room02_room00_qor:T room02_room00_qor:S")]
    [InlineData(3, 3, "teacher", "room01_room00_qor:T room02_room00_qor:T room03_room00_qor:T")]
    public void Headsets_fill_the_rooms_in_blocks_with_a_teacher_first_in_each(int headsets, int rooms, string role, string expected)
    {
        var settings = Settings("--headless", "--headsets", headsets.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--role", role);

        var plan = HeadsetFleet.Plan(settings, "bot");

        Assert.Equal(expected, string.Join(' ', plan.Select(p => p.Room + ":" + (p.IsTeacher ? "T" : "S"))));
        Assert.Equal(plan.Count, plan.Select(p => p.DeviceId).Distinct().Count());
        Assert.All(plan, p => Assert.Equal(1, p.Headsets));
    }

    [Theory]
    [InlineData(4, 1, "teacher", "Ann Student 1 Student 2 Student 3")]
    [InlineData(5, 2, "teacher", "Ann Student 1 Student 2 Teacher 2 Student 1")]
    [InlineData(3, 1, "student", "Ann Student 2 Student 3")]
    public void The_first_headset_keeps_the_name_and_the_others_are_numbered_in_their_room(int headsets, int rooms, string role, string expected)
    {
        var settings = Settings("--headless", "--headsets", headsets.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--role", role, "--name", "Ann");

        Assert.Equal(expected, string.Join(' ', HeadsetFleet.Plan(settings, "bot").Select(p => p.Name)));
    }

    [Theory]
    [InlineData(false, "off off off off")]
    [InlineData(true, "speaks listens speaks listens")]
    public void In_a_load_run_with_voice_each_rooms_teacher_speaks_the_file_and_the_students_only_listen(bool loadRunVoice, string expected)
    {
        var speech = Path.GetTempFileName();
        try
        {
            var settings = Settings("--headless", "--headsets", "4", "--rooms", "2", "--chat-wav", speech, "--chat-out", "heard.wav", "--Voice:LoadRun=" + (loadRunVoice ? "true" : "false"));

            var plan = HeadsetFleet.Plan(settings, "bot");

            Assert.Equal(expected, string.Join(' ', plan.Select(p => !p.VoiceChat.Enabled ? "off" : p.VoiceChat.ChatInputWav == speech ? "speaks" : p.VoiceChat.ChatInputWav is null ? "listens" : "?")));
            Assert.All(plan, p => Assert.Null(p.VoiceChat.ChatOutputWav));
        }
        finally
        {
            File.Delete(speech);
        }
    }

    [Fact]
    public void Each_headset_writes_its_own_snapshot()
    {
        var settings = Settings("--headless", "--headsets", "2", "--snapshot", Path.Combine("out", "state.json"));

        var plan = HeadsetFleet.Plan(settings, "bot");

        Assert.Equal([Path.Combine("out", "state-0001.json"), Path.Combine("out", "state-0002.json")], plan.Select(p => p.SnapshotPath));
    }

    [Theory]
    [InlineData("Load:Headsets", "--headsets", "0")]
    [InlineData("Load:Headsets", "--headsets", "2")]
    [InlineData("Load:Rooms", "--headless", "--headsets", "2", "--rooms", "3")]
    [InlineData("Window:Classroom", "--classroom", "2", "--headless")]
    [InlineData("Window:Classroom", "--classroom", "9")]
    public void A_load_run_or_class_window_that_cannot_be_run_names_its_setting(string setting, params string[] args)
    {
        var error = Assert.Throws<SettingsException>(() => Settings(args));

        Assert.Equal(setting, error.Setting);
    }

    [Fact]
    public void A_load_run_connects_every_headset_over_the_first_ones_embedded_broker()
    {
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        var settings = Settings("--headless", "--headsets", "4", "--rooms", "2", "--frames", "144", "--Broker:Port=" + port, "--Broker:ConnectionDelayMs=0");
        var hosts = HeadsetFleet.Plan(settings, "fleet").Select(p => HeadsetHost.CreateHeadless(p, p.DeviceId!)).ToArray();
        try
        {
            HeadsetFleet.RunFrames(hosts);

            Assert.All(hosts, h => Assert.Equal(144, h.Scene.Time.FrameCount));
            Assert.All(hosts, h => Assert.True(h.Scene.FindFirst<MQTTReceiver>()!.mqttClientConnected, h.Scene.App.DeviceUniqueIdentifier + " did not connect"));
            Assert.Contains(hosts[0].LogCapture.Lines, l => l.Message.Contains("started the embedded broker", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var host in hosts.Reverse())
            {
                host.Finish();
            }
        }
    }
}
