using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Assets;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The surroundings: one skybox per environment of the media manifest (the daylight sky when it lists none), a globe
/// on the front wall that previews the current one, the passthrough switch that hides the room's walls, floor, desks and
/// signs, and the teacher's environment button, which names and shows the environment its next press brings. Comes
/// after the messaging contribution and the presentation panel.
/// </summary>
public sealed class EnvironmentPart(MediaLibrary? media = null) : ISceneContribution
{
    /// <summary>Where the preview globe hangs: on the front wall, below the room's sign.</summary>
    public static readonly Vector3 PreviewPosition = new(-2.75f, 1.3f, 4.6f);

    /// <summary>The room's own objects: they exist only in the virtual environment.</summary>
    public static readonly IReadOnlyList<string> VrOnlyObjectNames = ["Classroom", "Signs"];

    /// <summary>The room's walls, which a panorama replaces: they would stand between the user and the environment.</summary>
    public static readonly IReadOnlyList<string> WallNames = ["FrontWall", "LeftWall", "RightWall", "Skirting"];

    /// <summary>The environment button's face under its picture: dimmed, so its white label reads on any panorama.</summary>
    public static readonly Color PreviewTint = new(0.32f, 0.34f, 0.38f);

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var library = media ?? MediaLibrary.Default;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The environment needs the receiver: the messaging contribution must come first.");
        var role = scene.FindFirst<TeachingManager>()!;
        var (skyboxes, previews) = Materials(scene, library);
        if (library.Environments.Count > 0)
        {
            foreach (var wall in WallNames)
            {
                scene.FindObject(wall)?.SetActive(false);
            }
        }

        var preview = SceneObjects.Shape(scene, "EnvironmentPreview", context.Meshes.Sphere, Color.White, PreviewPosition, new Vector3(0.6f))
            .GetComponent<MeshRenderer>()!;
        var switchObject = scene.CreateObject("Passthrough");
        switchObject.AddComponent<PassthroughLayer>();
        var passthrough = switchObject.AddComponent(new PassthroughOnly3
        {
            mainCam = context.Head,
            vrOnlyObjects = [.. VrOnlyObjectNames.Select(name => scene.FindObject(name)
                ?? throw new InvalidOperationException($"The room has no object '{name}' to hide in passthrough."))],
        });
        var cycle = scene.CreateObject("CycleSkybox").AddComponent(new CycleSkybox
        {
            SkyboxMats = skyboxes,
            PreviewMats = previews,
            Mqtt = receiver,
            typeMan = role,
            previewObject = preview,
            passthroughMan = passthrough,
        });
        receiver.SkyboxMgr = cycle;
        receiver.lessonState?.Register(new EnvironmentState(cycle));

        Texture2D?[] thumbnails = [.. library.Environments.Select(e => e.Panorama is { } panorama ? EnvironmentThumbnail.Of(panorama) : null)];
        var button = PresentationPanelPart.Of(scene).AddButton(EnvironmentButtonPreview.ButtonText(cycle), cycle.Cycle, offColor: PreviewTint);
        button.Label.Color = Color.White;
        button.Slot.AddComponent(new EnvironmentButtonPreview(button, cycle, thumbnails));
        role.teacherOnlyObjects.Add(button.Slot);
    }

    private static (List<Material> Skyboxes, List<Material> Previews) Materials(Engine.Scene scene, MediaLibrary library)
    {
        var skyboxes = new List<Material>();
        var previews = new List<Material>();
        foreach (var (name, panorama) in library.Environments)
        {
            skyboxes.Add(new Material(name, Color.White, SkyPart.SkyboxShader) { Unlit = true, MainTexture = panorama });
            previews.Add(new Material(name + " preview", Color.White) { Unlit = true, MainTexture = panorama });
        }

        if (skyboxes.Count == 0 && scene.Environment.Skybox is { } daylight)
        {
            skyboxes.Add(daylight);
            previews.Add(new Material(daylight.Name + " preview", daylight.Color) { Unlit = true });
        }

        return (skyboxes, previews);
    }
}
