using System.Numerics;
using DataTypes;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Assets;
using VelaCortex.Desktop.Audio;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// A second, smaller display on the front wall right of the screen, played by its own media player: one of the
/// teacher's buttons gives it each clip in turn, then the slides, then nothing; two more step its slides, with a click
/// per step. It is local to the headset: nothing about it goes over the broker.
/// </summary>
public sealed class MediaDisplayPart(MediaLibrary? media = null) : ISceneContribution
{
    public static readonly Vector3 DisplayPosition = new(2.85f, 1.75f, 4.9f);
    public static readonly Vector2 DisplaySize = new(1.5f, 0.84f);

    public const string OffText = "off";

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var library = media ?? MediaLibrary.Default;
        var role = scene.FindFirst<TeachingManager>()
            ?? throw new InvalidOperationException("The media display needs the role: the messaging contribution must come first.");
        var panel = PresentationPanelPart.Of(scene);

        SceneObjects.Shape(scene, "MediaDisplayFrame", context.Meshes.Box, new Color(0.12f, 0.12f, 0.14f),
            DisplayPosition + new Vector3(0f, 0f, 0.025f), new Vector3(DisplaySize.X + 0.08f, DisplaySize.Y + 0.08f, 0.03f));
        var display = SceneObjects.Shape(scene, "MediaDisplay", context.Meshes.Quad, Color.White, DisplayPosition, new Vector3(DisplaySize.X, DisplaySize.Y, 1f));
        var surface = display.GetComponent<MeshRenderer>()!;
        surface.SharedMaterial!.Unlit = true;
        var player = display.AddComponent(new VideoPlayer { TargetTexture = VideoScreenPart.CreateFrameTexture("MediaDisplayFrame") });
        var speaker = scene.CreateObject("MediaDisplaySpeaker", display).AddComponent(new AudioSource { Clip = ClickSound.Clip });
        var mediaMan = display.AddComponent(new MediaMan { vidPlayer = player, displayRenderer = surface, slideAudio = speaker });

        // One button steps the display through every clip, then the slides, then nothing.
        var slides = new Slideshow { Loop = true, slides = [.. library.Slides] };
        var choices = library.Clips.Select(clip => (clip.Name, Media: new ScreenMedia { Type = ScreenMediaType.Video, video = clip }))
            .Append((Name: "Slides", Media: new ScreenMedia { Type = ScreenMediaType.Slideshow, slideshow = slides }))
            .Append((Name: OffText, Media: new ScreenMedia { Type = ScreenMediaType.None }))
            .ToArray();
        var shown = choices.Length - 1;
        ControlPanelButton? choose = null;
        choose = panel.AddButton("Display\n" + OffText, () =>
        {
            shown = (shown + 1) % choices.Length;
            mediaMan.currentMedia = choices[shown].Media;
            choose!.Label.Text = "Display\n" + choices[shown].Name;
        });
        ControlPanelButton[] buttons = [choose, panel.AddButton("< Display", mediaMan.PrevSlide), panel.AddButton("Display >", mediaMan.NextSlide)];
        foreach (var button in buttons)
        {
            role.teacherOnlyObjects.Add(button.Button.Transform.Parent!.GameObject);
        }
    }
}
