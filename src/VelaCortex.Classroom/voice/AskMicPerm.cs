using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Voice;

/// <summary>Asks for the microphone at start, without waiting for the answer.</summary>
public sealed class AskMicPerm : Component
{
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";

    /// <summary>The operating system's permissions.</summary>
    public IMicrophonePermission? Permissions { get; set; }

    protected override void OnStart()
    {
        if (Permissions is { } permissions && !permissions.IsGranted(RecordAudioPermission))
        {
            permissions.Request(RecordAudioPermission);
        }
    }
}
