using VelaCortex.Desktop.Media;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Puts the configured passthrough camera (setting Passthrough:Camera) behind a windowed headset's scene while passthrough
/// is on. While no camera picture stands there (none set, no libvlc, or none arrived yet), passthrough shows the
/// no-camera backdrop, which says so.
/// </summary>
public sealed class PassthroughCameraPart : ISceneContribution
{
    public const string NoCameraMessage = "No camera\nPassthrough has no camera to show (Passthrough:Camera)";
    public const string NoVlcMessage = "No camera\nPassthrough needs libvlc to show its camera";

    public static string NoPictureMessage(string camera) => $"No camera picture\n{camera} has sent nothing yet";

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Settings.Headless)
        {
            return;
        }

        var scene = context.Scene;
        string message;
        if (context.Settings.PassthroughCamera is not { } camera)
        {
            message = NoCameraMessage;
        }
        else if (VlcRuntime.Unavailable is not null)
        {
            message = NoVlcMessage;
        }
        else
        {
            context.Log.Info($"Passthrough: camera {camera}.");
            scene.CreateObject("PassthroughCamera").AddComponent(new PassthroughFeed(camera, new VlcVideoBackend(context.Log, withSound: false)));
            message = NoPictureMessage(camera);
        }

        scene.CreateObject("NoCameraBackdrop").AddComponent(new NoCameraBackdrop(context.Head, message));
    }
}
