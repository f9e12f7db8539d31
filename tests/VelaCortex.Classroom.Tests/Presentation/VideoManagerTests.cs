using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class VideoManagerTests
{
    private const string Idle = "isPlaying:False player:False slideshow:False video:False slides:False controls:False stop:[]";

    public static TheoryData<string, string> Transitions => new()
    {
        { "", Idle },
        { "press 1", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 1|pauseresume", "isPlaying:True player:False slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 1|pauseresume|pauseresume", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 1|end", "isPlaying:True player:False slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 1|press 1", Idle },
        { "press 1|press 1|press 1", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 1|press 2", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[2]" },
        { "press 3", "isPlaying:False player:False slideshow:True video:False slides:True controls:False stop:[]" },
        { "press 3|press 3", Idle },
        { "press 3|press 0", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[0]" },
        { "press 1|press 3", "isPlaying:False player:False slideshow:True video:False slides:True controls:False stop:[]" },

        // A paused or ended clip stays on the screen under the slideshow, and after it, until a video button is pressed.
        { "press 1|pauseresume|press 3", "isPlaying:True player:False slideshow:True video:True slides:True controls:True stop:[1]" },
        { "press 1|end|press 3|press 3", "isPlaying:True player:False slideshow:False video:True slides:False controls:True stop:[1]" },

        // Indices that name no button change nothing on the screen.
        { "press 1|press -1", "isPlaying:True player:True slideshow:False video:True slides:False controls:True stop:[1]" },
        { "press 4", Idle },

        // The slideshow button while the resumed clip plays: lastIdx is then the slideshow's own index, no clip's.
        { "press 1|pauseresume|press 3|press 3|pauseresume|press 3", "isPlaying:False player:False slideshow:True video:False slides:True controls:False stop:[]" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_screen_moves_through_its_states_as_buttons_are_pressed(string script, string expected)
    {
        var rig = new ScreenRig(teacher: true);
        foreach (var step in script.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            rig.Run(step);
        }

        Assert.Equal(expected, rig.State);
        var outOfBounds = script.Contains("press -1", StringComparison.Ordinal) || script.Contains("press 4", StringComparison.Ordinal);
        Assert.Equal(outOfBounds, rig.Harness.Capture.Contains(LogLevel.Error, "Error: VideoManager index out of bounds!"));
        Assert.DoesNotContain(rig.Harness.Capture.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("Error: VideoManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Labels_and_colours_follow_the_playing_clip_and_reset_on_the_frame_after_a_stop()
    {
        var rig = new ScreenRig();
        rig.StepFrames();
        Assert.Equal(["Start \nClip 0", "Start \nClip 1", "Start \nClip 2"], rig.Screen.buttonLabels.Select(l => l.Text));
        Assert.All(rig.Screen.boxPropertySetters, v => Assert.Equal(ScreenRig.PlayColor, v.NormalState.Color));

        rig.Run("press 0");
        rig.Run("press 2");
        Assert.Equal(["Start \nClip 0", "Start \nClip 1", "Stop \nClip 2"], rig.Screen.buttonLabels.Select(l => l.Text));
        Assert.Equal([ScreenRig.PlayColor, ScreenRig.PlayColor, ScreenRig.StopColor], rig.Screen.boxPropertySetters.Select(v => v.NormalState.Color));
        Assert.Equal(ScreenRig.StopColor, rig.Screen.boxProperties[2]!.FillColor);
        Assert.Equal(ScreenRig.StopColor.ToVector4(), rig.Screen.boxProperties[2]!.GetComponent<MeshRenderer>()!.Material.GetVector(RoundedBoxProperties.FillColorProperty));

        rig.Run("press 2");
        Assert.Equal("Start \nClip 2", rig.Screen.buttonLabels[2].Text);
        Assert.All(rig.Screen.boxPropertySetters, v => Assert.Equal(ScreenRig.PlayColor, v.NormalState.Color));
    }

    [Theory]
    [InlineData("pauseresume")]
    [InlineData("end")]
    public void Pressing_a_paused_or_ended_clip_plays_it_again_from_the_start(string step)
    {
        var rig = new ScreenRig();
        rig.Run("press 1");
        rig.Player.Time = 7;
        rig.Run(step);
        rig.Run("press 1");
        Assert.True(rig.Player.IsPlaying);
        Assert.InRange(rig.Player.Time, 0, 0.1);
    }

    [Theory]
    [InlineData(15.0, 10f, 20.0)]
    [InlineData(4.0, -10f, 0.0)]
    [InlineData(5.0, 10f, 15.0)]
    public void Skipping_moves_the_position_within_the_clip(double from, float seconds, double expected)
    {
        var rig = new ScreenRig();
        rig.Run("press 0");
        rig.Run("pauseresume");
        rig.Player.Time = from;
        rig.Screen.SkipSeconds(seconds);
        Assert.Equal(expected, rig.Player.Time, 3);
    }

    [Fact]
    public void Skipping_with_no_clip_started_changes_nothing()
    {
        var rig = new ScreenRig();
        rig.Player.Clip = rig.Screen.clips[0];
        rig.Player.Time = 5;
        rig.Screen.SkipSeconds(10f);
        Assert.Equal(5, rig.Player.Time, 3);
    }

    [Fact]
    public void The_controls_move_to_the_playing_clips_button_on_the_teachers_headset()
    {
        var rig = new ScreenRig(teacher: true);
        rig.Run("press 2");
        Assert.Equal(rig.Screen.buttonLabels[2].Transform.Position, rig.Controls.Transform.Position);
    }

    [Theory]
    [InlineData(0, "Slideshow\n(1/3)", "Slide 0")]
    [InlineData(2, "Slideshow\n(3/3)", "Slide 2")]
    [InlineData(7, "Slideshow\n(3/3)", "Slide 2")]
    [InlineData(-1, "Slideshow\n(-)", null)]
    public void GoToSlide_shows_the_slide_the_last_one_for_an_index_past_it_and_ends_for_a_negative_one(int slide, string label, string? texture)
    {
        var rig = new ScreenRig();
        rig.Run("press 3");
        rig.Screen.GoToSlide(slide);
        rig.StepFrames();
        Assert.Equal(label, rig.Screen.slideshowButton!.Text);
        Assert.Equal(texture is not null, rig.SlideSurface.Enabled);
        if (texture is not null)
        {
            Assert.Equal(texture, rig.SlideSurface.Material.MainTexture!.Name);
        }
    }

    [Theory]
    [InlineData("next|next|next", 0, "Slideshow\n(1/3)")]
    [InlineData("prev", 2, "Slideshow\n(3/3)")]
    [InlineData("next|prev|prev", 2, "Slideshow\n(3/3)")]
    public void Slide_arrows_wrap_around_both_ends(string script, int slide, string label)
    {
        var rig = new ScreenRig();
        rig.Run("press 3");
        foreach (var step in script.Split('|'))
        {
            rig.Run(step);
        }

        Assert.Equal(slide, rig.Screen.slideIndex);
        Assert.Equal(label, rig.Screen.slideshowButton!.Text);
        Assert.Equal("Slide " + slide, rig.SlideSurface.Material.MainTexture!.Name);
    }

    [Fact]
    public void Outside_a_slideshow_the_arrows_only_warn_and_a_slide_index_changes_label_and_texture_behind_the_hidden_surface()
    {
        var rig = new ScreenRig();
        rig.Run("next");
        rig.Run("prev");
        Assert.Equal(2, rig.Harness.Capture.Count(LogLevel.Warning, "Not in slideshow!"));
        Assert.Equal("Slideshow", rig.Screen.slideshowButton!.Text);

        rig.Screen.GoToSlide(1);
        rig.StepFrames();
        Assert.Equal("Slideshow\n(2/3)", rig.Screen.slideshowButton.Text);
        Assert.Equal("Slide 1", rig.SlideSurface.Material.MainTexture!.Name);
        Assert.False(rig.SlideSurface.Enabled);
    }

    [Fact]
    public void The_teacher_publishes_clip_and_slide_choices_in_order()
    {
        var rig = new ScreenRig(teacher: true);
        rig.Run("press 3");
        rig.Run("next");
        rig.Run("press 3");
        rig.Run("press 1");
        rig.Run("press 1");
        const string r = "velacortex/room00_qor";
        Assert.Equal(
            [
                (r + "/vr/video", "3"), (r + "/vr/slideshow", "0"),
                (r + "/vr/slideshow", "1"),
                (r + "/vr/slideshow", "-1"),
                (r + "/vr/video", "1"), (r + "/vr/slideshow", "-1"),
                (r + "/vr/video", "1"),
            ],
            rig.Harness.Client.Published.Where(p => !p.Topic.EndsWith("/pulseTeacher", StringComparison.Ordinal) && !p.Topic.EndsWith(MqttTopics.VideoSync, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_students_screen_publishes_nothing_and_keeps_the_controls_hidden()
    {
        var rig = new ScreenRig();
        foreach (var step in new[] { "press 3", "next", "prev", "press 1", "pauseresume", "pauseresume", "press 1" })
        {
            rig.Run(step);
            Assert.False(rig.Controls.ActiveSelf);
        }

        rig.Screen.SkipSeconds(10f);
        Assert.DoesNotContain(rig.Harness.Client.Published, p => !p.Topic.EndsWith("/pulse", StringComparison.Ordinal));
    }

    [Fact]
    public void Demo_mode_plays_the_demo_clips_and_the_stopped_screen_returns_to_the_normal_names()
    {
        var rig = new ScreenRig();
        rig.Screen.demoMode = true;
        rig.Run("press 1");
        Assert.Same(rig.Screen.demoClips[1], rig.Player.Clip);
        Assert.Equal(["Start \nDemo 0", "Stop \nDemo 1", "Start \nDemo 2"], rig.Screen.buttonLabels.Select(l => l.Text));

        rig.Run("press 1");
        Assert.Equal(["Start \nClip 0", "Start \nClip 1", "Start \nClip 2"], rig.Screen.buttonLabels.Select(l => l.Text));
    }

    [Fact]
    public void Switching_demo_mode_while_a_clip_plays_keeps_it_until_its_button_starts_the_demo_clip()
    {
        var rig = new ScreenRig();
        rig.Run("press 0");
        rig.Screen.demoMode = true;
        rig.StepFrames();
        Assert.Same(rig.Screen.clips[0], rig.Player.Clip);

        rig.Run("press 0");
        Assert.Same(rig.Screen.demoClips[0], rig.Player.Clip);
        Assert.True(rig.Player.IsPlaying);
    }
}
