using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

/// <summary>
/// A headset's screen around a connected receiver: three 20-second clips (and three demo clips) with their buttons,
/// three slides, the slideshow label and the teacher's control group, wired as the scene wires them.
/// </summary>
internal sealed class ScreenRig
{
    public const int ClipCount = 3;
    public const double ClipSeconds = 20;

    public static readonly Color PlayColor = new(0.2f, 0.8f, 0.2f);
    public static readonly Color StopColor = new(0.9f, 0.1f, 0.1f);

    public ScreenRig(bool teacher = false)
    {
        Harness = new ReceiverHarness(teacher);
        var scene = Harness.Scene;
        var playerObject = scene.CreateObject("VideoSurface");
        playerObject.AddComponent(new MeshRenderer { Mesh = Primitives.Quad() });
        var player = playerObject.AddComponent<VideoPlayer>();
        var slideSurface = scene.CreateObject("SlideSurface").AddComponent(new MeshRenderer { Mesh = Primitives.Quad() });
        var labels = new List<TextLabel>();
        var visuals = new List<ButtonColorVisual>();
        for (var i = 0; i < ClipCount; i++)
        {
            var button = scene.CreateObject("Clip button " + i);
            button.Transform.Position = new System.Numerics.Vector3(i, 1f, 0f);
            labels.Add(button.AddComponent<TextLabel>());
            button.AddComponent(new MeshRenderer { Mesh = Primitives.Quad() });
            button.AddComponent<RoundedBoxProperties>();
            visuals.Add(button.AddComponent<ButtonColorVisual>());
        }

        Controls = scene.CreateObject("VideoControls");
        Screen = scene.CreateObject("Screen").AddComponent(new VideoManager
        {
            player = player,
            buttonLabels = labels,
            clips = [.. Enumerable.Range(0, ClipCount).Select(i => new VideoClip("Clip " + i, ClipSeconds))],
            demoClips = [.. Enumerable.Range(0, ClipCount).Select(i => new VideoClip("Demo " + i, ClipSeconds))],
            typeMan = Harness.Role,
            mqtt = Harness.Receiver,
            slideshowRenderer = slideSurface,
            boxPropertySetters = visuals,
            playColor = PlayColor,
            stopColor = StopColor,
            slides = [.. Enumerable.Range(0, 3).Select(i => new Texture2D("Slide " + i, 2, 2))],
            slideshowButton = scene.CreateObject("Slideshow button").AddComponent(new TextLabel { Text = "Slideshow" }),
            VideoControls = Controls.Transform,
        });
        Harness.Receiver.vidMan = Screen;
        Harness.Connected();
    }

    public ReceiverHarness Harness { get; }

    public VideoManager Screen { get; }

    public GameObject Controls { get; }

    public VideoPlayer Player => Screen.player!;

    public MeshRenderer VideoSurface => Screen.videoRenderer!;

    public MeshRenderer SlideSurface => Screen.slideshowRenderer!;

    /// <summary>The buttons whose label begins with "Stop \n", as a list of indices.</summary>
    public string StopButtons
        => string.Join(",", Screen.buttonLabels.Select((l, i) => (l, i)).Where(p => p.l.Text.StartsWith("Stop \n", StringComparison.Ordinal)).Select(p => p.i));

    /// <summary>What the screen shows, in the columns of its state table.</summary>
    public string State
        => $"isPlaying:{Screen.isPlaying} player:{Player.IsPlaying} slideshow:{Screen.InSlideshow} video:{VideoSurface.Enabled} " +
           $"slides:{SlideSurface.Enabled} controls:{Controls.ActiveSelf} stop:[{StopButtons}]";

    public void StepFrames(int frames = 1) => Harness.StepFrames(frames);

    public void StepFrameAfter(double seconds) => Harness.StepFrameAfter(seconds);

    /// <summary>Runs one step of a script: "press i", "pauseresume", "end" (play the clip out), "next", "prev".</summary>
    public void Run(string step)
    {
        var words = step.Split(' ');
        switch (words[0])
        {
            case "press":
                Screen.PlayClip(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "pauseresume":
                Screen.PauseResumeVideo();
                break;
            case "end":
                Player.Time = ClipSeconds - 0.001;
                StepFrames();
                break;
            case "next":
                Screen.NextSlide();
                break;
            case "prev":
                Screen.PrevSlide();
                break;
            default:
                throw new ArgumentException("unknown step " + step, nameof(step));
        }

        StepFrames();
    }
}
