using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Media;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Gives a windowed headset's video players the libvlc back end, with the clips' sound when the audio device opened;
/// a headless headset, or a machine without libvlc (one warning), keeps the engine's silent back end that only keeps time.
/// </summary>
public sealed class VideoBackendPart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        if (context.Settings.Headless)
        {
            return;
        }

        if (VlcRuntime.Unavailable is { } reason)
        {
            scene.Log.Warning($"Video: {reason} Clips keep their time without pictures.");
            return;
        }

        var withSound = scene.Media.Audio is RaylibAudioOutput;
        scene.Media.VideoBackendFactory = () => new VlcVideoBackend(scene.Log, withSound);
    }
}
