namespace VelaCortex.Classroom.Platform;

/// <summary>Who the room's voice chat hears speaking now; read on the main thread, every frame if need be.</summary>
public interface IVoiceActivity
{
    /// <summary>The people of this headset's voice room heard in the last moment, this headset too while its voice goes out.</summary>
    IReadOnlyList<VoiceSpeaker> Speakers { get; }
}
