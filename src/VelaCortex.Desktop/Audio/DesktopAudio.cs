using Raylib_cs;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Audio;

/// <summary>Chooses the host's sound output: Raylib's device when there is one, else the engine's silent output.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens the audio device unless <paramref name="headless"/>; without a device the sounds keep their time silently,
    /// with one information line, so a machine without sound (CI) runs the same scene.
    /// </summary>
    public static IAudioOutput Open(bool headless, IFrameClock clock, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (headless)
        {
            log.Info("Audio: headless run, sounds are silent.");
            return new SilentAudioOutput(clock);
        }

        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioOutput(log);
        }

        log.Info("Audio: no audio device, sounds are silent.");
        return new SilentAudioOutput(clock);
    }
}
