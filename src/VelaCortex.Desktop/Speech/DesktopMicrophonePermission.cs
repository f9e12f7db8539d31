using VelaCortex.Classroom.Platform;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Speech;

/// <summary>
/// The desktop has no permission dialog: the microphone counts as granted when a sound file stands in for it
/// (Voice:InputWav) or the sound system lists a capture device, and asking for it only says that there is none. Reads
/// the kernel's device list, so it never waits on a device.
/// </summary>
internal sealed class DesktopMicrophonePermission(EngineLog log, string deviceList = DesktopMicrophonePermission.AlsaDeviceList, DesktopSettings? settings = null) : IMicrophonePermission
{
    public const string AlsaDeviceList = "/proc/asound/pcm";

    public bool IsGranted(string permission)
    {
        if (settings?.VoiceInputFile is not null)
        {
            return true;
        }

        var devices = CaptureDevices();
        if (devices.Count > 0)
        {
            log.Info("Microphone: " + string.Join("; ", devices));
        }

        return devices.Count > 0;
    }

    public void Request(string permission)
        => log.Info("No microphone found: spoken commands need a capture device or a sound file (Voice:InputWav); typed commands work without one");

    /// <summary>Lines such as "00-00: ALC3246 Analog : ALC3246 Analog : playback 1 : capture 1", for devices that capture.</summary>
    private List<string> CaptureDevices()
    {
        try
        {
            return [.. File.ReadLines(deviceList).Where(line => line.Contains("capture", StringComparison.Ordinal)).Select(line => line.Trim())];
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }
}
