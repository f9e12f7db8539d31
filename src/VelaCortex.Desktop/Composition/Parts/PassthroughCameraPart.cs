using VelaCortex.Desktop.Media;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Puts the configured passthrough camera (setting Passthrough:Camera) behind a windowed headset's scene while passthrough
/// is on. Without a camera, or headless, or without libvlc, passthrough shows the camera's clear colour: transparent black.
/// </summary>
public sealed class PassthroughCameraPart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Settings.Headless || context.Settings.PassthroughCamera is not { } camera || VlcRuntime.Unavailable is not null)
        {
            return;
        }

        context.Log.Info($"Passthrough: camera {camera}.");
        context.Scene.CreateObject("PassthroughCamera").AddComponent(new PassthroughFeed(camera, new VlcVideoBackend(context.Log, withSound: false)));
    }
}
