using VelaCortex.Engine;

namespace VelaCortex.Desktop.Audio;

/// <summary>Ends the headset's microphone capture when the application quits.</summary>
internal sealed class MicrophoneLifetime(MicrophoneCapture microphone) : Component
{
    protected override void OnApplicationQuit() => microphone.Dispose();
}
