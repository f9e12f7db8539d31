using VelaCortex.Desktop.Audio;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>Gives a windowed headset Raylib's audio device (a headless one stays silent), with the click sound loaded.</summary>
public sealed class AudioDevicePart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var output = DesktopAudio.Open(context.Settings.Headless, scene.Clock, scene.Log);
        scene.Media.Audio = output;
        if (output is RaylibAudioOutput device)
        {
            device.Register(ClickSound.Clip, ClickSound.CreateWav());
            scene.CreateObject("AudioDevice").AddComponent(new AudioDeviceLifetime(device));
        }
    }
}
