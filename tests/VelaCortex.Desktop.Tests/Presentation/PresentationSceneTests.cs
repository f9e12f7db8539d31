using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Engine;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;

namespace VelaCortex.Desktop.Tests.Presentation;

[Collection(RaylibCollection.Name)]
public sealed class PresentationSceneTests : IDisposable
{
    private readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    [Fact]
    public void The_teachers_panel_labels_each_clip_and_shows_the_controls_beside_the_playing_clips_button()
    {
        using var teacher = Create(_media.Load(), "teacher");
        teacher.Step(2);
        Assert.Equal("Slideshow", Button(teacher, "Slideshow").Label.Text);
        Assert.Equal("Start \nCoronal sweep", Button(teacher, "Coronal sweep").Label.Text);
        var controls = Screen(teacher).VideoControls!.GameObject;
        Assert.False(controls.ActiveSelf);

        Press(teacher, "Coronal sweep");
        teacher.Step();

        var clipButton = Button(teacher, "Coronal sweep");
        Assert.Equal("Stop \nCoronal sweep", clipButton.Label.Text);
        Assert.True(controls.ActiveSelf);
        var pause = Button(teacher, "Pause");
        var beside = clipButton.Label.Transform.InverseTransformPoint(pause.Button.Transform.Position);
        Assert.InRange(beside.X, 0.08f, 0.12f);
        Assert.InRange(beside.Y, -0.005f, 0.005f);

        // The clips run down the panel's last column, so the controls hang right of it, clear of every grid button.
        var panel = PresentationPanelPart.Of(teacher.Scene);
        var right = panel.Buttons.Where(b => b.Button.Transform.Parent!.Parent == panel.Transform).Max(b => panel.Transform.InverseTransformPoint(b.Button.Transform.Position).X);
        Assert.Equal(right, panel.Transform.InverseTransformPoint(clipButton.Button.Transform.Position).X, 4);
        Assert.True(Screen(teacher).videoRenderer!.Enabled);
        Assert.Same(Screen(teacher).player!.TargetTexture, Screen(teacher).videoRenderer!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void A_headset_that_draws_nothing_decodes_no_picture_and_holds_no_video_frame_while_the_media_play()
    {
        var library = _media.Load();
        using var teacher = Create(library, "teacher");
        teacher.Step(2);
        Press(teacher, "Slideshow");
        Press(teacher, "Slide >");
        Press(teacher, "Environment");
        Press(teacher, "Display\n");
        teacher.Step(10);

        Assert.All(library.Slides, slide => Assert.False(slide.HasPixels, slide.Name));
        Assert.All(library.Environments, environment => Assert.False(environment.Panorama!.HasPixels, environment.Name));
        var players = new List<VideoPlayer>();
        teacher.Scene.CollectAll(players);
        Assert.Equal(2, players.Count);
        Assert.All(players, player => Assert.False(player.TargetTexture!.HasPixels, player.GameObject.Name));
    }

    [Fact]
    public void The_teachers_controls_act_locally_and_a_students_panel_hides_every_screen_control()
    {
        using var teacher = Create(_media.Load(), "teacher");
        teacher.Step(2);
        Press(teacher, "Axial sweep");
        teacher.Step(10);
        Press(teacher, "+10 s");
        var player = Screen(teacher).player!;
        Assert.InRange(player.Time, 10, 10.5);
        Press(teacher, "Pause");
        teacher.Step();
        Assert.False(player.IsPlaying);

        // While the clip stands, the control offers to play it.
        var pauseResume = Button(teacher, "Play");
        Press(teacher, "-10 s");
        Assert.InRange(player.Time, 0, 0.5);
        pauseResume.Button.Interact();
        teacher.Step();
        Assert.True(player.IsPlaying);
        Assert.Equal("Pause", pauseResume.Label.Text);
        Press(teacher, "Pause");
        teacher.Step();

        using var student = Create(_media.Load(), "student");
        student.Step(2);
        foreach (var text in new[] { "Axial sweep", "Slideshow", "Slide >", "< Slide", "Environment", "Display\n", "Display >", "Pause" })
        {
            Assert.False(Button(student, text).Button.IsActive, text);
        }

        Assert.True(Button(student, "Next tip").Button.IsActive);
    }

    [Fact]
    public void Passthrough_hides_the_room_and_clears_to_black_and_the_next_environment_brings_it_back()
    {
        using var teacher = Create(_media.Load(), "teacher");
        teacher.Step(2);
        var room = teacher.Scene.FindObject("Classroom")!;
        var signs = teacher.Scene.FindObject("Signs")!;
        Assert.Equal("Lecture hall", teacher.Scene.Environment.Skybox!.Name);
        Assert.Equal(MediaFixture.PanoramaColors[0].R, teacher.Scene.Environment.Skybox.MainTexture!.Pixels[0]);

        // The button names and pictures what its next press brings: the next environment's panorama, none for passthrough.
        string Shown(Composition.ControlPanelButton button)
        {
            var picture = button.Colors.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture;
            return button.Label.Text + " / picture " + (picture is null ? "none" : picture.Pixels[0].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var seen = new List<string> { Shown(Button(teacher, "Environment")) };
        for (var i = 0; i < 4; i++)
        {
            Press(teacher, "Environment");
            teacher.Step();
            seen.Add(Shown(Button(teacher, "Environment")) + (room.ActiveSelf ? "" : " (room hidden)") + (signs.ActiveSelf ? "" : " (signs hidden)") + " " + teacher.Head.ClearMode);
        }

        var (clouds, night, lecture) = (MediaFixture.PanoramaColors[1].R, MediaFixture.PanoramaColors[2].R, MediaFixture.PanoramaColors[0].R);
        Assert.Equal(
            [
                $"Environment >\nClouds / picture {clouds}",
                $"Environment >\nNight / picture {night} Skybox",
                "Environment >\nPassthrough / picture none Skybox",
                $"Environment >\nLecture hall / picture {lecture} (room hidden) (signs hidden) SolidColor",
                $"Environment >\nClouds / picture {clouds} Skybox",
            ],
            seen);
        Assert.Equal("Lecture hall preview", teacher.Scene.FindObject("EnvironmentPreview")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Theory]
    [InlineData("quest2", true)]
    [InlineData("desktop", false)]
    [InlineData(null, false)]
    public void The_headset_model_comes_from_the_simulated_runtimes_setting_and_a_Quest_2_starts_without_passthrough(string? headset, bool quest)
    {
        using var host = Create(_media.Load(), "teacher", headset is null ? [] : ["--Xr:Headset=" + headset]);
        host.Step(2);
        Assert.Equal(quest ? XrRuntime.Quest2 : 0, host.Scene.Xr.HeadsetModel);
        Assert.Equal(quest, host.LogCapture.Contains(LogLevel.Information, "Running on Quest 2, turning off passthrough..."));
        Assert.True(host.Scene.FindObject("Classroom")!.ActiveSelf);
        Assert.Equal(CameraClearMode.Skybox, host.Head.ClearMode);
    }

    [Fact]
    public void The_second_display_shows_the_slides_steps_them_with_a_click_and_goes_dark()
    {
        using var teacher = Create(_media.Load(), "teacher");
        teacher.Step(2);
        var display = teacher.Scene.FindObject("MediaDisplay")!.GetComponent<MeshRenderer>()!;
        var speaker = teacher.Scene.FindFirst<MediaMan>()!.slideAudio!;
        Assert.False(display.Enabled);

        var choose = Button(teacher, "Display\n");
        Assert.Equal("Display\noff", choose.Label.Text);
        choose.Button.Interact();
        teacher.Step();
        Assert.Equal("Display\nAxial sweep", choose.Label.Text);
        Assert.True(display.Enabled);
        Assert.Same(teacher.Scene.FindObject("MediaDisplay")!.GetComponent<Engine.VideoPlayer>()!.TargetTexture, display.Material.MainTexture);

        for (var i = 1; i <= MediaFixture.ClipNames.Length; i++)
        {
            choose.Button.Interact();
        }

        Press(teacher, "Display >");
        teacher.Step();
        Assert.Equal("Display\nSlides", choose.Label.Text);
        Assert.Equal("Slide 2", display.Material.MainTexture!.Name);
        Assert.Equal(1, speaker.PlayCount);

        choose.Button.Interact();
        teacher.Step();
        Assert.Equal("Display\noff", choose.Label.Text);
        Assert.False(display.Enabled);
    }

    [Fact]
    public void Media_problems_are_logged_as_errors_naming_the_file_and_the_headset_runs_on()
    {
        File.Delete(Path.Combine(_media.Root, "slides", "0.png"));
        using var teacher = Create(_media.Load(), "teacher");
        teacher.Step(2);
        Assert.Contains(teacher.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Path.Combine("slides", "0.png"), StringComparison.Ordinal));
        Press(teacher, "Slideshow");
        teacher.Step();
        Assert.Equal("Slideshow\n(1/3)", Button(teacher, "Slideshow").Label.Text);
        Assert.True(Screen(teacher).slideshowRenderer!.Enabled);
    }
}
