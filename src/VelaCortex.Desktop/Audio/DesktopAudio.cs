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

        if (MayHaveDevice())
        {
            Raylib.InitAudioDevice();
        }

        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioOutput(log);
        }

        log.Info("Audio: no audio device, sounds are silent.");
        return new SilentAudioOutput(clock);
    }

    /// <summary>
    /// On a Linux machine with neither a sound card nor a sound server (servers, CI) the audio library fails after a
    /// screenful of driver errors, and has been seen to bring the process down; there it is not asked at all.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
