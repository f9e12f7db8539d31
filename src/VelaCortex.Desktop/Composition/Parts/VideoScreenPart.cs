using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Assets;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The classroom screen's video and slideshow, on two surfaces in front of the screen on the wall, driven by the
/// <see cref="VideoManager"/>; the teacher's column of clip buttons, the slideshow button and the slide arrows, and the
/// pause and skip controls that appear beside the playing clip's button. The controls act on this headset and send the
/// same command to the students, who do not hear the teacher's own video-control topic.
/// </summary>
public sealed class VideoScreenPart(MediaLibrary? media = null) : ISceneContribution
{
    /// <summary>The picture size of the screen's video frame, which the video back end scales into.</summary>
    public const int FrameWidth = 640;
    public const int FrameHeight = 360;

    /// <summary>Right of the clip's button, past the panel's edge toward the model, a little toward the user: a column of three small buttons.</summary>
    public static readonly Vector3 ControlsOffset = new(0.093f, 0f, -0.01f);
    public const float ControlsScale = 0.9f;

    public static readonly Color StopColor = new(1f, 0.45f, 0.4f);

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var library = media ?? MediaLibrary.Default;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The screen needs the receiver: the messaging contribution must come first.");
        var role = scene.FindFirst<TeachingManager>()!;
        var panel = PresentationPanelPart.Of(scene);
        foreach (var problem in library.Problems)
        {
            context.Log.Error(problem);
        }

        var player = Surface(context, "VideoSurface", 0.004f).AddComponent(new VideoPlayer { TargetTexture = CreateFrameTexture("VideoFrame") });
        player.GetComponent<MeshRenderer>()!.Material.MainTexture = player.TargetTexture;
        var slideSurface = Surface(context, "SlideSurface", 0.008f).GetComponent<MeshRenderer>()!;

        var screen = scene.CreateObject("VideoManager").AddComponent(new VideoManager
        {
            player = player,
            clips = [.. library.Clips],
            demoClips = [.. library.DemoClips],
            typeMan = role,
            mqtt = receiver,
            slideshowRenderer = slideSurface,
            playColor = ControlPanel.OffColor,
            stopColor = StopColor,
            slides = [.. library.Slides],
        });
        receiver.vidMan = screen;
        receiver.lessonState?.Register(new ScreenState(screen));

        // The clips down the last column, so the controls beside the playing one hang right of the panel, over no button
        // and inside the window (the panel stands left of the model).
        var teacherOnly = role.teacherOnlyObjects;
        var n = library.Clips.Count;
        for (var i = 0; i < n; i++)
        {
            var index = i;
            panel.MoveToColumn(panel.Columns - 1);
            var button = panel.AddButton(library.Clips[i].Name, () => screen.PlayClip(index));
            screen.buttonLabels.Add(button.Label);
            screen.boxPropertySetters.Add(button.Colors.GetComponent<ButtonColorVisual>()!);
            teacherOnly.Add(Slot(button));
            if (i == 0)
            {
                AddSlideButtons(panel, screen, n, teacherOnly);
            }
        }

        if (n == 0)
        {
            AddSlideButtons(panel, screen, n, teacherOnly);
        }

        var controls = scene.CreateObject("VideoControls", panel.GameObject);
        controls.SetActive(false);
        screen.VideoControls = controls.Transform;
        teacherOnly.Add(controls);
        var spacing = ControlPanel.ButtonSize.Y * ControlsScale * 1.1f;
        panel.AddButtonAt(controls, ControlsOffset + new Vector3(0f, spacing, 0f), ControlsScale, "-10 s", () =>
        {
            screen.SkipSeconds(-10f);
            receiver.SendVideoControl("skipback");
        });
        var pauseResume = panel.AddButtonAt(controls, ControlsOffset, ControlsScale, "Pause", () =>
        {
            screen.PauseResumeVideo();
            receiver.SendVideoControl("playpause");
        });
        controls.AddComponent(new PauseResumeLabel { screen = screen, label = pauseResume.Label });
        panel.AddButtonAt(controls, ControlsOffset - new Vector3(0f, spacing, 0f), ControlsScale, "+10 s", () =>
        {
            screen.SkipSeconds(10f);
            receiver.SendVideoControl("skipforward");
        });
    }

    /// <summary>
    /// A black, opaque video frame of the screen's picture size; its pixels are made when the back end or the window first
    /// needs them, so a headset without pictures holds none.
    /// </summary>
    public static Texture2D CreateFrameTexture(string name) => new(name, FrameWidth, FrameHeight, () =>
    {
        var pixels = new byte[FrameWidth * FrameHeight * 4];
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        return pixels;
    });

    private static void AddSlideButtons(ControlPanel panel, VideoManager screen, int n, List<GameObject?> teacherOnly)
    {
        teacherOnly.Add(Slot(panel.AddButton("< Slide", screen.PrevSlide)));
        teacherOnly.Add(Slot(panel.AddButton("Slide >", screen.NextSlide)));
        var slideshow = panel.AddButton("Slideshow", () => screen.PlayClip(n));
        screen.slideshowButton = slideshow.Label;
        teacherOnly.Add(Slot(slideshow));
    }

    private static GameObject Slot(ControlPanelButton button) => button.Button.Transform.Parent!.GameObject;

    // In front of the screen's face by a few millimetres, the slides in front of the video.
    private static GameObject Surface(SceneContext context, string name, float inFront)
    {
        var anchor = context.ScreenAnchor;
        var surface = SceneObjects.Shape(context.Scene, name, context.Meshes.Quad, Color.White,
            anchor.Transform.Position - new Vector3(0f, 0f, inFront), new Vector3(ScreenPart.Size.X, ScreenPart.Size.Y, 1f), anchor);
        surface.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        return surface;
    }
}
