using VelaCortex.Engine;

namespace VelaCortex.Desktop.Audio;

/// <summary>Keeps looping sounds going once a frame and closes the device when the application quits.</summary>
public sealed class AudioDeviceLifetime(RaylibAudioOutput device) : Component
{
    protected override void OnFrame() => device.Update();

    protected override void OnApplicationQuit() => device.Dispose();
}
