using DataTypes;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class MediaManTests
{
    /// <summary>A display with its own player and slide sound, and three slides.</summary>
    private sealed class DisplayRig
    {
        public DisplayRig()
        {
            var scene = Harness.Scene;
            var display = scene.CreateObject("Display");
            Surface = display.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(), SharedMaterial = new Material("Display", Color.White) });
            Player = display.AddComponent(new VideoPlayer { TargetTexture = new Texture2D("Picture", 2, 2) });
            Sound = scene.CreateObject("Sound").AddComponent(new AudioSource { Clip = new AudioClip("Click", 0.1) });
            Media = scene.CreateObject("MediaMan").AddComponent(new MediaMan { vidPlayer = Player, displayRenderer = Surface, slideAudio = Sound });
            Harness.StepFrames();
        }

        public SceneHarness Harness { get; } = new();

        public MeshRenderer Surface { get; }

        public VideoPlayer Player { get; }

        public AudioSource Sound { get; }

        public MediaMan Media { get; }

        public List<Texture2D> Slides { get; } = [.. Enumerable.Range(0, 3).Select(i => new Texture2D("Slide " + i, 2, 2))];

        public void StartSlides(bool loop) => Media.currentMedia = new ScreenMedia { Type = ScreenMediaType.Slideshow, slideshow = new Slideshow { Loop = loop, slides = Slides } };

        /// <summary>"hidden", or the slide on the shown surface, and how often the sound played.</summary>
        public string Shown
        {
            get
            {
                Harness.StepFrames();
                return (Surface.Enabled ? Surface.Material.MainTexture!.Name : "hidden") + " sounds:" + Sound.PlayCount;
            }
        }
    }

    [Theory]
    [InlineData(false, "", "Slide 0 sounds:0")]
    [InlineData(false, "next|next", "Slide 2 sounds:2")]
    [InlineData(false, "next|next|next", "hidden sounds:2")]
    [InlineData(false, "prev", "Slide 0 sounds:1")]
    [InlineData(true, "next|next|next", "Slide 0 sounds:3")]
    [InlineData(true, "prev", "Slide 2 sounds:1")]
    [InlineData(false, "go 10", "Slide 2 sounds:0")]
    [InlineData(false, "go -1", "hidden sounds:0")]
    [InlineData(false, "next|next|next|go 0", "hidden sounds:2")]
    public void Slides_step_by_hand_with_a_sound_and_end_past_the_last_without_loop(bool loop, string script, string shown)
    {
        var rig = new DisplayRig();
        rig.StartSlides(loop);
        foreach (var step in script.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "next":
                    rig.Media.NextSlide();
                    break;
                case "prev":
                    rig.Media.PrevSlide();
                    break;
                default:
                    rig.Media.GoToSlide(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        Assert.Equal(shown, rig.Shown);
        var endedBeforeGoTo = script.EndsWith("next|go 0", StringComparison.Ordinal);
        Assert.Equal(endedBeforeGoTo, rig.Harness.Log.Contains(LogLevel.Warning, "You should not see this! There is no slideshow in progress but you called GoToSlide!"));
    }

    [Fact]
    public void A_video_shows_its_picture_while_it_plays_and_nothing_hides_it_but_the_media()
    {
        var rig = new DisplayRig();
        var clip = new VideoClip("Axial sweep", 5);
        rig.StartSlides(loop: false);
        rig.Media.currentMedia = new ScreenMedia { Type = ScreenMediaType.Video, video = clip };
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal("Picture sounds:0", rig.Shown);

        rig.Media.currentMedia = new ScreenMedia { Type = ScreenMediaType.None };
        Assert.Equal("hidden sounds:0", rig.Shown);
        Assert.True(rig.Player.IsPlaying);

        rig.Media.currentMedia = new ScreenMedia { Type = ScreenMediaType.Video, video = clip };
        rig.Media.NextSlide();
        Assert.True(rig.Harness.Log.Contains(LogLevel.Information, "Video"));
        Assert.False(rig.Media.SlideshowInProgress);
    }

    [Fact]
    public void A_slideshow_without_slides_is_not_started()
    {
        var rig = new DisplayRig();
        rig.Media.currentMedia = new ScreenMedia { Type = ScreenMediaType.Slideshow, slideshow = new Slideshow { slides = [] } };
        Assert.Equal("hidden sounds:0", rig.Shown);
        rig.Media.NextSlide();
        rig.Media.PrevSlide();
        Assert.Equal("hidden sounds:0", rig.Shown);
        Assert.True(rig.Harness.Log.Contains(LogLevel.Warning, "A slideshow without slides cannot be started."));
    }

    [Fact]
    public void Each_slideshow_start_gives_the_display_a_material_of_its_own()
    {
        var rig = new DisplayRig();
        var before = rig.Surface.Material;
        rig.StartSlides(loop: false);
        Assert.NotSame(before, rig.Surface.Material);
        Assert.Null(before.MainTexture);
    }
}
