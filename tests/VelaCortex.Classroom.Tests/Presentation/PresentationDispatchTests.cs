using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class PresentationDispatchTests
{
    [Theory]
    [InlineData(false, "1", "isPlaying:True player:True slideshow:False video:True slides:False controls:False stop:[1]")]
    [InlineData(false, " 3 ", "isPlaying:False player:False slideshow:True video:False slides:True controls:False stop:[]")]
    [InlineData(true, "1", "isPlaying:False player:False slideshow:False video:False slides:False controls:False stop:[]")]
    public void A_video_index_plays_that_clip_or_the_slideshow_on_a_students_headset_only(bool teacher, string payload, string state)
    {
        var rig = new ScreenRig(teacher);
        rig.Harness.Receive(rig.Harness.Room("/vr/video"), payload);
        rig.StepFrames();
        Assert.Equal(state, rig.State);
        Assert.Equal(!teacher, rig.Harness.Capture.Contains(LogLevel.Information, "Received video"));
    }

    [Fact]
    public void A_student_showing_the_slideshow_ends_it_when_the_slideshow_index_arrives_again_and_follows_stopped_clips()
    {
        var rig = new ScreenRig();
        var h = rig.Harness;
        h.Receive(h.Room("/vr/video"), "3");
        h.Receive(h.Room("/vr/slideshow"), "0");
        h.Receive(h.Room("/vr/slideshow"), "2");
        Assert.Equal("Slideshow\n(3/3)", rig.Screen.slideshowButton!.Text);
        h.Receive(h.Room("/vr/video"), "3");
        Assert.False(rig.Screen.InSlideshow);

        h.Receive(h.Room("/vr/video"), "0");
        h.Receive(h.Room("/vr/video"), "0");
        rig.StepFrames();
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal("", rig.StopButtons);
    }

    [Theory]
    [InlineData("playpause", 5.0, false)]
    [InlineData("skipback", 0.0, true)]
    [InlineData("skipforward", 15.0, true)]
    [InlineData("SKIPFORWARD", 5.0, true)]
    [InlineData("", 5.0, true)]
    public void Video_control_commands_pause_and_skip_and_other_words_do_nothing(string command, double position, bool playing)
    {
        var rig = new ScreenRig();
        rig.Run("press 0");
        rig.Player.Time = 5;
        rig.Harness.Client.Deliver(rig.Harness.Room("/vr/videoCtl"), command);
        rig.StepFrameAfter(0);
        Assert.Equal(position, rig.Player.Time, 3);
        Assert.Equal(playing, rig.Player.IsPlaying);
    }

    [Theory]
    [InlineData("demo", true, "!DEMO MODE!")]
    [InlineData("Demo", false, "NORMAL MODE")]
    [InlineData("demo ", false, "NORMAL MODE")]
    public void The_demo_topic_switches_demo_mode_on_every_headset_and_the_heartbeat_shows_it(string payload, bool on, string label)
    {
        foreach (var teacher in new[] { false, true })
        {
            var rig = new ScreenRig(teacher);
            rig.Screen.demoMode = !on;
            rig.Harness.Receive(rig.Harness.Room("/demo"), payload);
            Assert.Equal(on, rig.Screen.demoMode);
            rig.Harness.StepFramesUntil(() => rig.Harness.Receiver.DemoModeStatus!.Text == label, what: "the heartbeat's label");
        }
    }

    [Theory]
    [InlineData("/vr/video", "one")]
    [InlineData("/vr/slideshow", "")]
    [InlineData("/vr/slideshow", "2.5")]
    public void A_malformed_index_is_reported_and_the_next_message_is_applied(string suffix, string payload)
    {
        var rig = new ScreenRig();
        var h = rig.Harness;
        h.Receive(h.Room(suffix), payload);
        h.Receive(h.Room("/vr/video"), "2");
        Assert.Contains(h.Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("2", rig.StopButtons);
    }

    [Theory]
    [InlineData(false, "3", true, 0)]
    [InlineData(false, "1", false, 1)]
    [InlineData(false, "7", false, 0)]
    [InlineData(true, "1", false, 0)]
    public void A_skybox_index_selects_the_environment_or_passthrough_on_a_students_headset_only(bool teacher, string payload, bool passthrough, int current)
    {
        var h = new Messaging.ReceiverHarness(teacher);
        var layer = h.Scene.CreateObject("Passthrough").AddComponent<PassthroughLayer>();
        var skyboxes = h.Scene.CreateObject("Skyboxes").AddComponent(new CycleSkybox
        {
            SkyboxMats = [new Material("A", Color.White), new Material("B", Color.White), new Material("C", Color.White)],
            passthroughMan = layer.GameObject.AddComponent<PassthroughOnly3>(),
        });
        h.Receiver.SkyboxMgr = skyboxes;
        h.Connected();
        h.Receive(h.Room("/vr/skybox"), payload);
        Assert.Equal(passthrough, layer.Enabled);
        Assert.Equal(current, skyboxes.currentSkybox);
    }
}
